using Finora.Engine;
using Finora.Lua;
using Finora.Lua.Modules;
using Finora.Lua.Modules.Pb;

namespace Finora.Client;

/// <summary>
/// The client as the stock Lua command: <c>--lua [-e CODE]... [FILE | -] [--] [ARGS...]</c> runs a Lua file (or
/// standard input, or only the -e chunks) the way <c>luajit</c> / <c>lua</c> does, with the host's modules and
/// no window, scene or dev server. Standard input and output belong to the script; the engine's log goes to
/// standard error and Player.log. Exit code: os.exit's, 1 on an uncaught error (its traceback on standard error).
/// </summary>
internal static class StockLuaMode
{
    /// <summary>Set to the command a script's arg[-1] gives (default: this client with --lua).</summary>
    public const string CommandVariable = "FINORA_LUA_COMMAND";

    public static int Run(string[] args)
    {
        var chunks = new List<string>();
        string? script = null;
        var i = 0;
        for (; i < args.Length; i++)
        {
            if (args[i] == "-e" && i + 1 < args.Length) chunks.Add(args[++i]);
            else if (args[i] == "--") { i++; break; }
            else if (args[i].Length > 1 && args[i][0] == '-') return Usage($"unrecognized option '{args[i]}'");
            else break;
        }
        if (i < args.Length) script = args[i++];
        else if (chunks.Count == 0) script = "-";
        // The client's own form puts "--" between the file and its arguments.
        if (i < args.Length && args[i] == "--") i++;
        var arguments = args[i..];

        Console.SetOut(Console.Error);
        var logFile = ClientLogFile.Open();
        try
        {
            LuaNativeModules.RegisterManaged("luaopen_pb", PbLuaModule.Install);
            using var state = new LuaState();
            LuaStockInterpreter.MakeBare(state);
            LuaStockInterpreter.SetArguments(state, Command(), script ?? "", arguments);
            foreach (var chunk in chunks)
                if (Fail(LuaStockInterpreter.Run(state, System.Text.Encoding.UTF8.GetBytes(chunk), "=(command line)", []))) return 1;
            if (script == null) return 0;
            byte[] bytes;
            try { bytes = script == "-" ? ReadStandardInput() : File.ReadAllBytes(script); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail($"cannot open {script}");
                return 1;
            }
            return Fail(LuaStockInterpreter.Run(state, bytes, script == "-" ? "=stdin" : "@" + script, arguments)) ? 1 : 0;
        }
        finally
        {
            ClientLogFile.Close(logFile);
        }
    }

    private static bool Fail(string? error)
    {
        if (error == null) return false;
        Console.Error.WriteLine("lua: " + error);
        return true;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("lua: " + problem);
        Console.Error.WriteLine("usage: --lua [-e CODE]... [FILE | -] [--] [ARGS...]");
        return 1;
    }

    private static byte[] ReadStandardInput()
    {
        using var input = Console.OpenStandardInput();
        using var copy = new MemoryStream();
        input.CopyTo(copy);
        return copy.ToArray();
    }

    // The command that runs this mode again: the apphost, or dotnet with this assembly, then --lua.
    private static string Command()
    {
        if (Environment.GetEnvironmentVariable(CommandVariable) is { Length: > 0 } set) return set;
        var process = Environment.ProcessPath ?? "dotnet";
        var host = Path.GetFileNameWithoutExtension(process) == "dotnet" ? $"{Quote(process)} {Quote(typeof(StockLuaMode).Assembly.Location)}" : Quote(process);
        return host + " --lua";
    }

    private static string Quote(string path) => "'" + path.Replace("'", "'\\''") + "'";
}
