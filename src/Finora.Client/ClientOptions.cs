using System.Globalization;

namespace Finora.Client;

/// <summary>The client's own command-line options; folder and platform options go to <see cref="Finora.Engine.Platform.Application"/>.</summary>
internal sealed record ClientOptions
{
    public const string Usage = """
        Usage: Finora.Client [options] [-- game arguments]
           or: Finora.Client --lua [-e CODE]... [FILE | -] [--] [ARGS...]   (the stock Lua command, see scripts/lua.sh)
          --game DIR                 run the game in DIR (a folder with a Main.lua; default: the sample game)
          --headless                 run without a window (also chosen when there is no display)
          --frames N                 run N frames once the game has started (its Lua entry has run, or the
                                     login page waits for the player), then exit; the frames before run in
                                     real time; exit code 7 when the launch flow stops before the game starts
          --seconds S                run S seconds of real time, then exit (with --frames: at the latest;
                                     exit code 8 when the game has not started by then)
          --screenshot FILE          write the last frame (frame N with --frames) to FILE as PNG
          --platform NAME            desktop, android, ios or editor
          --data-path DIR            the player's content folder
          --streaming-assets-path DIR
                                     the read-only files shipped with the player (default: DIR/StreamingAssets
                                     of the content folder; Raw on ios; inside the package archive on android)
          --persistent-path DIR      the writable folder kept between runs
          --cache-path DIR           the folder for caches (default: $XDG_CACHE_HOME/Finora or ~/.cache/Finora)
          --package-archive FILE     the package archive (ZIP) of emulated android (default: Finora.apk beside
                                     the content folder)
          --release                  boot from the built content (script bundle, release configuration)
          --demo                     show the engine's built-in demo scene instead of the game (no Lua)
          --server HOST:LOADPORT[:ATTACKPORT]
                                     the game server to connect to (default: an embedded dev server on loopback)
          --http HOST:PORT           the HTTP file server for downloads (default: an embedded dev server on loopback)
          --no-dev-server            start no embedded dev server
          --bench-out FILE           benchmark: run unpaced, record frame times and draw calls into FILE, then quit
          --bench-warm S             seconds before recording starts (default 4)
          --bench-seconds S          seconds recorded (default 20)
          --help                     show this text
          -- ARG...                  everything after "--" goes to the game's scripts as the global arg (arg[1], ...)
        """;

    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Seconds of real time to run before exiting; null: no limit.</summary>
    public double? Seconds { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Help { get; init; }

    /// <summary>The game's folder (full path) given with --game; null runs the sample game.</summary>
    public string? GameFolder { get; init; }

    /// <summary>Boot from the built content folder instead of the game's source folder.</summary>
    public bool Release { get; init; }

    /// <summary>Show the built-in demo scene (engine and window only) instead of booting the game.</summary>
    public bool Demo { get; init; }

    /// <summary>Game server given with --server; null starts the embedded one (unless <see cref="NoDevServer"/>).</summary>
    public ServerEndpoint? GameServer { get; init; }

    /// <summary>HTTP server given with --http; null starts the embedded one (unless <see cref="NoDevServer"/>).</summary>
    public ServerEndpoint? HttpServer { get; init; }

    /// <summary>Start no embedded dev server.</summary>
    public bool NoDevServer { get; init; }

    /// <summary>File the benchmark mode writes; null runs no benchmark.</summary>
    public string? BenchmarkOut { get; init; }

    public double BenchmarkWarmUp { get; init; } = 4;

    public double BenchmarkSeconds { get; init; } = 20;

    /// <summary>Reads the options left after the engine took its own; throws <see cref="FormatException"/> on bad input.</summary>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ClientOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    var text = Value(args, ref i);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new FormatException($"--frames needs a whole number of at least 1, got \"{text}\"");
                    options = options with { Frames = frames };
                    break;
                case "--seconds":
                    options = options with { Seconds = SecondsOption(args, ref i, allowZero: false) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--game":
                    options = options with { GameFolder = GameFolderOption(Value(args, ref i)) };
                    break;
                case "--release":
                    options = options with { Release = true };
                    break;
                case "--demo":
                    options = options with { Demo = true };
                    break;
                case "--server":
                    options = options with { GameServer = ServerEndpoint.Parse("--server", Value(args, ref i), allowSecondPort: true) };
                    break;
                case "--http":
                    options = options with { HttpServer = ServerEndpoint.Parse("--http", Value(args, ref i), allowSecondPort: false) };
                    break;
                case "--no-dev-server":
                    options = options with { NoDevServer = true };
                    break;
                case "--bench-out":
                    options = options with { BenchmarkOut = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--bench-warm":
                    options = options with { BenchmarkWarmUp = SecondsOption(args, ref i, allowZero: true) };
                    break;
                case "--bench-seconds":
                    options = options with { BenchmarkSeconds = SecondsOption(args, ref i, allowZero: false) };
                    break;
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--platform" or "--data-path" or "--persistent-path" or "--streaming-assets-path" or "--cache-path" or "--package-archive":
                    // The engine takes these with their value; one left here had none.
                    throw new FormatException($"{args[i]} needs a value");
                default:
                    throw new FormatException($"unknown option \"{args[i]}\"");
            }
        }
        return options;
    }

    /// <summary>A game is a folder with a "Main.lua" at its root.</summary>
    private static string GameFolderOption(string text)
    {
        var folder = Path.GetFullPath(text);
        if (!Directory.Exists(folder)) throw new FormatException($"--game: no folder \"{folder}\"");
        if (!File.Exists(Path.Combine(folder, LuaMgr.EntryScript)))
            throw new FormatException($"--game: \"{folder}\" has no {LuaMgr.EntryScript} (a game is a folder with a {LuaMgr.EntryScript})");
        return folder;
    }

    /// <summary>A finite number of seconds, above 0 unless <paramref name="allowZero"/>.</summary>
    private static double SecondsOption(IReadOnlyList<string> args, ref int i, bool allowZero)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || (!allowZero && seconds == 0) || double.IsInfinity(seconds))
            throw new FormatException($"{name} needs a number of seconds{(allowZero ? "" : " above 0")}, got \"{text}\"");
        return seconds;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"{args[i]} needs a value");
        return args[++i];
    }
}
