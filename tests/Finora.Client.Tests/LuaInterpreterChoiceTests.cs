/*
 * Starts the client through ClientChild once per case, with the Lua library chosen by environment
 * variable, and judges the run by its exit code and output lines. Those lines must show the chosen
 * interpreter, the Lua set-up, the sample's Main reaching its end and the exit after 30 frames,
 * with no error logged on the way.
 */
namespace Finora.Client.Tests;

/// <summary>
/// The built client boots the sample game on the interpreter FINORA_LUA_LIB names. Each run is a
/// child process: a process holds one Lua library only (they export the same symbols).
/// </summary>
public sealed class LuaInterpreterChoiceTests : IDisposable
{
    /// <summary>
    /// The limit for one child process; ClientChild.Run kills the client and fails the test with
    /// its output when it is exceeded.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-client-lua-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("liblua5.1.so.0", "Lua interpreter: Lua 5.1 (liblua5.1.so.0)", "--no-dev-server")]
    [InlineData("liblua5.1.so.0", "Lua interpreter: Lua 5.1 (liblua5.1.so.0)", null)]
    [InlineData("libluajit-5.1.so.2", "Lua interpreter: LuaJIT (libluajit-5.1.so.2)", "--no-dev-server")]
    public void The_sample_game_boots_headless_on_the_chosen_interpreter(string library, string interpreterLine, string? extra)
    {
        // A null extra leaves out --no-dev-server, so that row boots with the embedded server on.
        string[] args = extra is null ? ["--headless", "--frames", "30"] : ["--headless", "--frames", "30", extra];
        var (code, lines) = RunClient(library, args);
        var output = string.Join('\n', lines);

        Assert.True(code == 0, $"exit code {code}; output:\n{output}");
        // Matching the end of the line skips whatever precedes the level, yet still rejects a
        // different library name or trailing text.
        Assert.Contains(lines, l => l.EndsWith(" INFO  " + interpreterLine, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" INFO  LuaMgr Init", StringComparison.Ordinal));
        // Main() of game/Main.lua ran to its end.
        Assert.Contains(lines, l => l.Contains("Main.lua: scene built with the lobby's ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Finora client exits (frames done)", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(" ERROR ", StringComparison.Ordinal) || l.Contains(" EXCEP ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Saved data and cache go into this instance's temporary folder. xUnit creates a new instance
    /// for each row, so no run sees files left by another.
    /// </summary>
    private (int Code, string[] Lines) RunClient(string library, string[] args) =>
        ClientChild.Run(ClientChild.StartInfo(library,
            ["--persistent-path", Path.Combine(_folder, "persistent"), "--cache-path", Path.Combine(_folder, "cache"), .. args]), Patience);
}
