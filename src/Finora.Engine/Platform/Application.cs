using System.Diagnostics.CodeAnalysis;

namespace Finora.Engine.Platform;

/// <summary>
/// The running application: its platform (real or emulated), folders, identity and quit state.
/// Every folder can be overridden; setting an override to null restores the platform rule.
/// </summary>
public static class Application
{
    private static RuntimePlatform? _platform;
    private static string? _contentPath;
    private static string? _dataPath;
    private static string? _streamingAssetsPath;
    private static string? _persistentDataPath;
    private static string? _temporaryCachePath;
    private static string? _packageArchivePath;
    private static Action? _quitting;

    /// <summary>The platform whose rules apply; the host's desktop player unless emulating another.</summary>
    public static RuntimePlatform platform
    {
        get => _platform ?? PlatformFolders.HostPlayer();
        set => _platform = value;
    }

    /// <summary>Makes the engine follow the rules of another platform (Android, iOS, the editor).</summary>
    public static void Emulate(RuntimePlatform emulated) => platform = emulated;

    public static bool isEditor => platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Always true inside the engine; kept for code written against other engines.</summary>
    public static bool isPlaying => true;

    /// <summary>
    /// The player's content folder on disk (in development runs, the built content): resources
    /// and scenes are read from it on every platform.
    /// </summary>
    [AllowNull]
    public static string contentPath
    {
        get => _contentPath ?? PlatformFolders.DefaultDataPath();
        set => _contentPath = value;
    }

    /// <summary>
    /// The engine data folder as the platform names it: the content folder, except on emulated
    /// Android, where it is the package archive (as on a device, whose data path is the package).
    /// </summary>
    [AllowNull]
    public static string dataPath
    {
        get => _dataPath ?? (platform == RuntimePlatform.Android ? packageArchivePath : contentPath);
        set => _dataPath = value;
    }

    /// <summary>File name of the package archive the engine looks for beside the content folder.</summary>
    public const string PackageArchiveFileName = "Finora.apk";

    /// <summary>
    /// The package archive (a ZIP file) that holds the streaming assets under <c>assets/</c> on
    /// emulated Android; by default <see cref="PackageArchiveFileName"/> beside the content folder.
    /// </summary>
    [AllowNull]
    public static string packageArchivePath
    {
        get => _packageArchivePath ?? Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentPath))) ?? contentPath, PackageArchiveFileName);
        set => _packageArchivePath = value;
    }

    /// <summary>
    /// Read-only files shipped with the player: <c>&lt;data&gt;/StreamingAssets</c>; on emulated iOS
    /// <c>&lt;data&gt;/Raw</c>; on emulated Android the address <c>jar:file://&lt;archive&gt;!/assets</c>,
    /// readable only by web request, as on a device.
    /// </summary>
    [AllowNull]
    public static string streamingAssetsPath
    {
        get
        {
            if (_streamingAssetsPath != null) return _streamingAssetsPath;
            return platform switch
            {
                RuntimePlatform.Android => "jar:file://" + Path.GetFullPath(dataPath) + "!/assets",
                RuntimePlatform.IPhonePlayer => Path.Combine(dataPath, "Raw"),
                _ => Path.Combine(dataPath, "StreamingAssets"),
            };
        }
        set => _streamingAssetsPath = value;
    }

    /// <summary>Writable folder kept between runs: <c>$XDG_DATA_HOME/Finora</c>, else <c>~/.local/share/Finora</c>.</summary>
    [AllowNull]
    public static string persistentDataPath
    {
        get => _persistentDataPath ?? PlatformFolders.DefaultPersistentDataPath();
        set => _persistentDataPath = value;
    }

    /// <summary>Folder for caches the system may clear: <c>$XDG_CACHE_HOME/Finora</c>, else <c>~/.cache/Finora</c>.</summary>
    [AllowNull]
    public static string temporaryCachePath
    {
        get => _temporaryCachePath ?? PlatformFolders.DefaultTemporaryCachePath();
        set => _temporaryCachePath = value;
    }

    public static string version { get; set; } = "1.0.0";

    public static string productName { get; set; } = "Finora";

    public static string companyName { get; set; } = "Finora";

    /// <summary>The package or bundle identifier.</summary>
    public static string identifier { get; set; } = "com.finora.game";

    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Frames per second the real-time loop aims at; -1 leaves the loop's default.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool runInBackground { get; set; }

    /// <summary>True once <see cref="Quit"/> was called; the real-time loop stops at the end of the frame.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Exit code given to <see cref="Quit(int)"/>.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public static event Action quitting
    {
        add => _quitting += value;
        remove => _quitting -= value;
    }

    /// <summary>Asks the application to stop: saves unsaved settings and raises <see cref="quitting"/>, on the first call only.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        ExitCode = exitCode;
        Settings.SaveOnQuit();
        var handlers = _quitting;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Applies <c>--platform</c>, <c>--data-path</c> (the content folder), <c>--streaming-assets-path</c>, <c>--persistent-path</c>,
    /// <c>--cache-path</c> and <c>--package-archive</c>; returns the arguments it did not use.
    /// </summary>
    public static IReadOnlyList<string> ApplyCommandLine(IReadOnlyList<string> args)
    {
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            if (!IsPathOrPlatformOption(option) || i + 1 >= args.Count)
            {
                rest.Add(option);
                continue;
            }
            var value = args[++i];
            switch (option)
            {
                case "--platform": platform = ParsePlatform(value); break;
                case "--data-path": contentPath = value; break;
                case "--streaming-assets-path": streamingAssetsPath = value; break;
                case "--persistent-path": persistentDataPath = value; break;
                case "--cache-path": temporaryCachePath = value; break;
                case "--package-archive": packageArchivePath = value; break;
            }
        }
        return rest;
    }

    /// <summary>
    /// Reads a platform name: an enum name, or the short forms <c>desktop</c>, <c>android</c>,
    /// <c>ios</c>, <c>editor</c>.
    /// </summary>
    public static RuntimePlatform ParsePlatform(string name)
    {
        switch (name.ToLowerInvariant())
        {
            case "desktop": case "player": return PlatformFolders.HostPlayer();
            case "android": return RuntimePlatform.Android;
            case "ios": case "iphone": return RuntimePlatform.IPhonePlayer;
            case "editor":
                return PlatformFolders.HostPlayer() switch
                {
                    RuntimePlatform.WindowsPlayer => RuntimePlatform.WindowsEditor,
                    RuntimePlatform.OSXPlayer => RuntimePlatform.OSXEditor,
                    _ => RuntimePlatform.LinuxEditor,
                };
        }
        if (Enum.TryParse<RuntimePlatform>(name, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed)) return parsed;
        throw new ArgumentException($"unknown platform \"{name}\" (use desktop, android, ios, editor or a RuntimePlatform name)", nameof(name));
    }

    /// <summary>Restores every default: host platform, folder rules, identity, quit state and handlers.</summary>
    public static void Reset()
    {
        _platform = null;
        _contentPath = _dataPath = _streamingAssetsPath = _persistentDataPath = _temporaryCachePath = _packageArchivePath = null;
        version = "1.0.0";
        productName = "Finora";
        companyName = "Finora";
        identifier = "com.finora.game";
        internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        targetFrameRate = -1;
        runInBackground = false;
        IsQuitRequested = false;
        ExitCode = 0;
        _quitting = null;
    }

    private static bool IsPathOrPlatformOption(string option) => option is "--platform" or "--data-path"
        or "--streaming-assets-path" or "--persistent-path" or "--cache-path" or "--package-archive";
}
