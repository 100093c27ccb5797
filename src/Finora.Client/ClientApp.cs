using Stopwatch = System.Diagnostics.Stopwatch;
using Finora.Client.Errors;
using Finora.Engine;
using Finora.Engine.Raylib;

namespace Finora.Client;

/// <summary>Start-up of the desktop client: options, folders, backend, scene, loop, exit code.</summary>
internal static class ClientApp
{
    /// <summary>Exit code for bad command-line input.</summary>
    public const int UsageError = 2;

    /// <summary>Exit code when a requested screenshot could not be written.</summary>
    public const int ScreenshotFailed = 3;

    /// <summary>Exit code of a run of a fixed number of frames in which the game's entry script failed.</summary>
    public const int EntryFailed = 5;

    /// <summary>Exit code of a run of <c>--frames</c> or <c>--seconds</c> whose launch flow stopped before the game started.</summary>
    public const int LaunchStopped = 7;

    /// <summary>Exit code of a run of <c>--frames</c> whose <c>--seconds</c> ran out before the game started.</summary>
    public const int NotStarted = 8;

    public static int Run(string[] args)
    {
        ClientOptions options;
        var (own, gameArguments) = SplitGameArguments(args);
        try
        {
            var rest = Application.ApplyCommandLine(own);
            options = ClientOptions.Parse(rest);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Console.Error.WriteLine($"Finora.Client: {e.Message}");
            Console.Error.WriteLine(ClientOptions.Usage);
            return UsageError;
        }
        if (options.Help)
        {
            Console.WriteLine(ClientOptions.Usage);
            return 0;
        }

        LuaMgr.EntryArguments = gameArguments;
        var logFile = ClientLogFile.Open();
        try
        {
            return Run(options);
        }
        finally
        {
            ClientLogFile.Close(logFile);
        }
    }

    private static int Run(ClientOptions options)
    {
        LogStartup();
        // A file left by an earlier run must not pass for this run's screenshot.
        if (options.ScreenshotPath is { } stale && File.Exists(stale))
        {
            try { File.Delete(stale); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Screenshot path cannot be replaced: {stale}: {e.Message}");
                return ScreenshotFailed;
            }
        }
        // The game's servers are up (or named) before the scene "Main" starts, and stop after it (the demo needs none).
        using var servers = options.Demo ? null : DevServers.Start(options);
        Pelo.NativeStandIns.Install(Application.platform, Pelo.ServerAddress.HasHttpServer ? new Uri(Pelo.ServerAddress.httpBase) : null);
        if (!options.Demo) Pelo.LuaExports.Prepare();
        var backend = RenderBackendFactory.Create(options.Headless);
        using var audio = RaylibAudioDevice.Open(window: backend is RaylibRenderBackend);
        using var errorScreen = ErrorScreen.Create(backend, out var painted);
        using var host = new EngineHost(painted);
        using var jitCheck = options.Demo ? null : new LuaJitCheck();
        var counted = options.Frames != null || options.Seconds != null;
        using var start = new GameStartWatch(started: options.Demo, quitWhenStopped: counted);
        errorScreen.Attach();
        WindowStateReporter.Attach(host, backend);
        FrameBenchmark.Attach(options);
        // On an emulated phone the desktop mouse plays the finger, so touch UI (the login page) takes clicks.
        if (Application.isMobilePlatform) Input.mouseEmulatesTouches = true;
        if (options.Demo)
        {
            Demo.DemoScene.Build();
        }
        else if (options.Release)
        {
            if (options.GameFolder is { } game)
            {
                if (!GameFolderBoot.TryLoadRelease(game)) return GameFolderBoot.ContentBuildFailed;
            }
            else if (!ReleaseBoot.TryLoad()) return ReleaseBoot.ContentMissing;
        }
        else if (options.GameFolder is { } game)
        {
            GameFolderBoot.LoadFromSource(game);
        }
        else
        {
            Pelo.LaunchScene.LoadFromSource();
        }

        // Ctrl+C and SIGTERM quit like the game would, on the main thread.
        ConsoleCancelEventHandler cancel = (_, e) =>
        {
            e.Cancel = true;
            MainThread.Post(() => Application.Quit());
            LuaWatchdog.StopForQuit(); // a running Lua call is interrupted so the main thread can quit
        };
        Console.CancelKeyPress += cancel;
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, s =>
            {
                s.Cancel = true;
                MainThread.Post(() => Application.Quit());
                LuaWatchdog.StopForQuit();
            });
        string exitReason;
        try
        {
            exitReason = options.Frames is { } frames
                ? RunFrames(host, start, frames, options.Seconds, options.ScreenshotPath)
                : RunUntilQuit(host, options.Seconds, options.ScreenshotPath);
        }
        finally
        {
            Console.CancelKeyPress -= cancel;
        }

        if (options.ScreenshotPath is { } shot)
        {
            if (!File.Exists(shot))
            {
                Debug.LogError($"Screenshot was not written: {shot}");
                return ScreenshotFailed;
            }
            Debug.Log($"Screenshot written: {shot}");
        }
        Debug.Log($"Finora client exits ({exitReason})");
        if (options.Frames != null && errorScreen.EntryFailed)
        {
            Debug.LogError($"The game's entry script failed: exit code {EntryFailed}");
            return EntryFailed;
        }
        if (counted && start.LaunchStopped)
        {
            Debug.LogError($"The launch flow stopped before the game started: exit code {LaunchStopped}");
            return LaunchStopped;
        }
        if (options.Frames != null && !start.Started && exitReason == SecondsDone)
        {
            Debug.LogError($"The game had not started after {options.Seconds} s: exit code {NotStarted}");
            return NotStarted;
        }
        return Application.ExitCode;
    }

    private const string SecondsDone = "seconds done";

    /// <summary>
    /// Frames of 1/60 s: paced in real time until the game has started, then exactly <paramref name="frames"/> without
    /// waiting (fewer if the window closes, the game quits, the launch flow stops or <paramref name="seconds"/> of real
    /// time have passed); returns why it stopped.
    /// </summary>
    private static string RunFrames(EngineHost host, GameStartWatch start, int frames, double? seconds, string? screenshot)
    {
        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        for (var done = 0; done < frames;)
        {
            if (host.Backend.CloseRequested || Application.IsQuitRequested) break;
            if (seconds is { } limit && clock.Elapsed.TotalSeconds >= limit)
            {
                host.Quit();
                return SecondsDone;
            }
            var counting = start.Started;
            if (counting && screenshot != null && done == frames - 1) host.CaptureFrame(screenshot);
            var begun = clock.Elapsed;
            host.Step();
            if (counting) done++;
            else if (frame - (clock.Elapsed - begun) is { TotalMilliseconds: > 1 } rest) Thread.Sleep(rest);
        }
        var reason = start.LaunchStopped ? "launch flow stopped" : StopReason(host) ?? "frames done";
        host.Quit();
        return reason;
    }

    /// <summary>Real time until the window closes, the game quits or <paramref name="seconds"/> have passed;
    /// the screenshot shows the final state.</summary>
    private static string RunUntilQuit(EngineHost host, double? seconds, string? screenshot)
    {
        var timeUp = false;
        using var timer = seconds is { } s
            ? new Timer(_ => MainThread.Post(() => { timeUp = true; Application.Quit(); }), null, TimeSpan.FromSeconds(s), Timeout.InfiniteTimeSpan)
            : null;
        host.Run();
        var reason = timeUp ? SecondsDone : StopReason(host) ?? "quit";
        if (screenshot == null) return reason;
        // The loop has stopped: paint the final state once more, with no time passing, into the file.
        host.CaptureFrame(screenshot);
        host.Step(1, 0f);
        return reason;
    }

    /// <summary>The client's own arguments, and the game's: everything after the first "--".</summary>
    internal static (string[] Own, string[] Game) SplitGameArguments(string[] args)
    {
        var split = Array.IndexOf(args, "--");
        return split < 0 ? (args, []) : (args[..split], args[(split + 1)..]);
    }

    private static string? StopReason(EngineHost host) =>
        host.Backend.CloseRequested ? "window closed" : Application.IsQuitRequested ? "quit" : null;

    private static void LogStartup()
    {
        Debug.Log($"Finora client {Application.version} (.NET {Environment.Version}, {Environment.OSVersion})");
        Debug.Log($"Platform: {Application.platform}");
        Debug.Log($"Data path: {Application.dataPath}");
        Debug.Log($"Streaming assets path: {Application.streamingAssetsPath}");
        Debug.Log($"Persistent data path: {Application.persistentDataPath}");
        Debug.Log($"Temporary cache path: {Application.temporaryCachePath}");
        Debug.Log($"Log file: {Path.Combine(Application.persistentDataPath, ClientLogFile.FileName)}");
    }
}
