namespace Finora.Engine.Animation;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Plays once and holds the last frame (the same as <see cref="ClampForever"/> here).</summary>
    Default = 0,

    /// <summary>Plays once and holds the last frame.</summary>
    Once = 1,

    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,

    /// <summary>Plays forwards, then backwards, and so on.</summary>
    PingPong = 4,

    /// <summary>Plays once and holds the last frame.</summary>
    ClampForever = 8,
}
