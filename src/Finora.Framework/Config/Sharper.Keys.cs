namespace Pelo;

/// <summary>Key getters of the three cipher roles. The argument does not affect the result.</summary>
public static partial class Sharper
{
    /// <summary>The data key (AES containers).</summary>
    public static string GetTheKey(string key) => CipherKeys.Current.DataKey;

    /// <summary>The stream key (stream-scrambled files).</summary>
    public static string GetTheOneKey(string key) => CipherKeys.Current.StreamKey;

    /// <summary>The check key (the check container of the bundle list).</summary>
    public static string GetTheTwoKey(string key) => CipherKeys.Current.CheckKey;
}
