namespace Finora.Engine.Platform;

/// <summary>Default folder rules of the desktop host (XDG base directories).</summary>
internal static class PlatformFolders
{
    /// <summary>Name of the folder the engine keeps under the XDG data and cache homes.</summary>
    public const string AppFolderName = "Finora";

    /// <summary><c>$XDG_DATA_HOME/Finora</c>, else <c>~/.local/share/Finora</c>.</summary>
    public static string DefaultPersistentDataPath() =>
        Path.Combine(XdgHome("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolderName);

    /// <summary><c>$XDG_CACHE_HOME/Finora</c>, else <c>~/.cache/Finora</c>.</summary>
    public static string DefaultTemporaryCachePath() =>
        Path.Combine(XdgHome("XDG_CACHE_HOME", ".cache"), AppFolderName);

    /// <summary>The player's content folder next to the executable.</summary>
    public static string DefaultDataPath() => Path.Combine(AppContext.BaseDirectory, "Data");

    // The XDG rules ignore a variable that is empty or not an absolute path.
    private static string XdgHome(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, fallbackUnderHome);
    }

    /// <summary>The desktop player of the operating system the process runs on.</summary>
    public static RuntimePlatform HostPlayer() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;
}
