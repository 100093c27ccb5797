namespace Finora.Client.Tests;

/// <summary>
/// Lua recursing through C (string.gsub calling back, coroutines resumed inside each other) ends in a
/// Lua error from the interpreter's own limit, not in the death of the process: caught by pcall in the
/// entry script, and uncaught in a frame handler, after which the game goes on. A child process each.
/// </summary>
public sealed class LuaRecursionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("finora-client-recursion-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string> Cases => new()
    {
        { "libluajit-5.1.so.2", """local function recurse() local r = string.gsub("a", "a", recurse) return r end""" },
        { "liblua5.1.so.0", """local function recurse() local r = string.gsub("a", "a", recurse) return r end""" },
        { "libluajit-5.1.so.2", "local function recurse() return coroutine.wrap(recurse)() end" },
        { "liblua5.1.so.0", "local function recurse() return coroutine.wrap(recurse)() end" },
        { "libluajit-5.1.so.2", "local function recurse() local ok, e = coroutine.resume(coroutine.create(recurse)); if not ok then error(e, 0) end end" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Recursion_through_C_ends_in_a_Lua_error_and_the_game_goes_on(string library, string recurse)
    {
        var game = Path.Combine(_folder, "game");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "Main.lua"), $$"""
            {{recurse}}
            function Main()
              local ok, message = pcall(recurse)
              print("caught: " .. tostring(ok) .. " " .. tostring(message):sub(-40))
              local frames = 0
              UpdateBeat:Add(function()
                frames = frames + 1
                if frames == 2 then recurse() end
                if frames == 5 then print("the game goes on"); Application.Quit() end
              end)
            end
            """);

        var (code, lines) = ClientChild.Run(ClientChild.StartInfo(library, ["--headless", "--no-dev-server", "--game", game,
            "--persistent-path", Path.Combine(_folder, "persistent"), "--cache-path", Path.Combine(_folder, "cache")]), TimeSpan.FromSeconds(120));
        var output = string.Join('\n', lines);

        Assert.True(code == 0, $"exit code {code}; output:\n{output}");
        Assert.Contains(lines, l => l.Contains(" INFO  caught: false ", StringComparison.Ordinal) && l.EndsWith("stack overflow", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" ERROR ", StringComparison.Ordinal) && l.Contains("stack overflow", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" INFO  the game goes on", StringComparison.Ordinal));
    }
}
