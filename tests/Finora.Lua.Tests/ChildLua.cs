using System.Diagnostics;

namespace Finora.Lua.Tests;

/// <summary>
/// Runs a script on a fresh state in a child process (this assembly started with "--run-lua FILE"),
/// so a script that crashes the interpreter cannot take the test host down. The child inherits the
/// environment, so it uses the interpreter FINORA_LUA_LIB names.
/// </summary>
internal static class ChildLua
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs <paramref name="script"/> with <paramref name="input"/> as its standard input (closed at once
    /// when null); returns the exit code and everything written to standard output and error.
    /// </summary>
    public static (int Code, string Output) Run(string script, string? input = null)
    {
        var file = Path.Combine(Path.GetTempPath(), $"finora-child-{Guid.NewGuid():N}.lua");
        File.WriteAllText(file, script);
        try
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            start.ArgumentList.Add(typeof(ChildLua).Assembly.Location);
            start.ArgumentList.Add("--run-lua");
            start.ArgumentList.Add(file);
            using var process = Process.Start(start)!;
            process.StandardInput.Write(input ?? "");
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Patience))
            {
                process.Kill();
                Assert.Fail("the child Lua process did not end");
            }
            process.WaitForExit();
            return (process.ExitCode, output.Result + errors.Result);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The child's side: runs the file on a started state with the native modules, then a full collection.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "--run-lua") return 2;
        using var lua = new LuaState();
        lua.OpenNativeModules();
        lua.Start();
        try
        {
            lua.DoString(File.ReadAllText(args[1]), "@child.lua");
            lua.Collect();
        }
        catch (LuaException e)
        {
            Console.WriteLine("child failed: " + e.Message);
            return 1;
        }
        Console.WriteLine("child done");
        return 0;
    }
}
