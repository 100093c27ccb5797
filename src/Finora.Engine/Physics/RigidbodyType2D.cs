namespace Finora.Engine.Physics;

/// <summary>How a 2D body moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by velocity and gravity, pushed out of other colliders.</summary>
    Dynamic = 0,

    /// <summary>Moved by velocity only; never pushed; collides only with dynamic bodies.</summary>
    Kinematic = 1,

    /// <summary>Does not move; behaves like colliders without a body.</summary>
    Static = 2,
}
