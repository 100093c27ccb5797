namespace Finora.Client.Tests;

/// <summary>
/// The client starts its own process with its memory settings (unless the caller set them) and passes none of
/// them on: neither Lua's view of the environment nor a process it starts sees them.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class OwnSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("finora-client-own-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string?, string, string> Callers => new()
    {
        // caller's MALLOC_ARENA_MAX, the value the process started with, what Lua and a started process see
        { null, "MALLOC_ARENA_MAX=2", "nil" },
        { "4", "MALLOC_ARENA_MAX=4", "4" },
    };

    [Theory]
    [MemberData(nameof(Callers))]
    public void The_process_starts_with_its_settings_and_passes_on_only_the_callers(string? callerArenas, string started, string seen)
    {
        var game = Path.Combine(_folder, "game");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "Main.lua"), """
            function Main()
              local f = io.open("/proc/self/environ", "rb"); local e = f:read("*a"); f:close()
              print("started: " .. tostring(e:match("DOTNET_GCgen0size=[^%z]*")) .. " " .. tostring(e:match("MALLOC_ARENA_MAX=[^%z]*")))
              print("lua: " .. tostring(os.getenv("DOTNET_GCgen0size")) .. " " .. tostring(os.getenv("MALLOC_ARENA_MAX")) .. " " .. tostring(os.getenv("FINORA_OWN_SETTINGS")))
              local p = io.popen("echo \"child: ${DOTNET_GCgen0size-nil} ${MALLOC_ARENA_MAX-nil} ${FINORA_OWN_SETTINGS-nil}\"")
              print(p:read("*l")); p:close()
              Application.Quit()
            end
            """);
        var start = ClientChild.StartInfo("libluajit-5.1.so.2", ["--headless", "--no-dev-server", "--game", game,
            "--persistent-path", Path.Combine(_folder, "persistent"), "--cache-path", Path.Combine(_folder, "cache")]);
        start.Environment.Remove("LD_PRELOAD"); // the client's own start runs itself again
        foreach (var (name, _) in LuaJitPreload.OwnSettings) start.Environment.Remove(name);
        if (callerArenas != null) start.Environment["MALLOC_ARENA_MAX"] = callerArenas;

        var (code, lines) = ClientChild.Run(start, TimeSpan.FromSeconds(120));

        Assert.True(code == 0, string.Join('\n', lines));
        Assert.Contains(lines, l => l.EndsWith($" INFO  started: DOTNET_GCgen0size=0x400000 {started}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith($" INFO  lua: nil {seen} nil", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith($" INFO  child: nil {seen} nil", StringComparison.Ordinal));
    }
}
