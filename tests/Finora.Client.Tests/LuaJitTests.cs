using System.Collections.Concurrent;

namespace Finora.Client.Tests;

/// <summary>
/// LuaJIT's JIT compiler works in every start of the client: it runs itself with LuaJIT preloaded, so the
/// library is mapped before the runtime's reservations and its machine code finds room beside it.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class LuaJitTests : IDisposable
{
    private const int Starts = 50;

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-client-jit-").FullName;
    private readonly CaptureLogSink _log = new();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_JIT_compiles_in_every_one_of_fifty_starts()
    {
        var game = Path.Combine(_folder, "game");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "Main.lua"), """
            function Main()
              local s = 0
              for i = 1, 1000 do s = s + i % 7 end
              print(require("jit.util").traceinfo(1) and "JIT alive" or "JIT dead")
              Application.Quit()
            end
            """);
        var outputs = new ConcurrentBag<(int Start, int Code, string[] Lines)>();
        Parallel.For(0, Starts, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var start = ClientChild.StartInfo("libluajit-5.1.so.2", ["--headless", "--no-dev-server", "--game", game,
                "--persistent-path", Path.Combine(_folder, $"persistent-{i}"), "--cache-path", Path.Combine(_folder, "cache")]);
            // The client's own start, not the test process's preload (the test settings give one).
            start.Environment.Remove("LD_PRELOAD");
            var (code, lines) = ClientChild.Run(start, TimeSpan.FromSeconds(120));
            outputs.Add((i, code, lines));
        });

        var dead = outputs.Where(o => o.Code != 0 || !o.Lines.Any(l => l.EndsWith(" INFO  JIT alive", StringComparison.Ordinal))
            || o.Lines.Any(l => l.Contains(LuaJitCheck.WarningStart, StringComparison.Ordinal))).ToList();
        Assert.True(dead.Count == 0, $"the JIT was dead in {dead.Count} of {Starts} starts; the first:\n"
            + string.Join('\n', dead.FirstOrDefault().Lines ?? []));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("jit.off()", "the JIT compiler is switched off")]
    [InlineData("jit.opt.start('hotloop=60000')", "no trace was recorded")]
    public void The_check_warns_when_a_hot_loop_compiles_nothing(string before, string? reason)
    {
        // In this process: the test settings preload LuaJIT, so the first row holds here as in the client.
        Assert.True(LuaLibraryResolver.IsLuaJit, "the client's tests run on LuaJIT");
        using var state = new LuaState();
        state.DoString(before);

        LuaJitCheck.Check(state);

        var warnings = _log.Entries.Where(e => e.Type == LogType.Warning && e.Message.StartsWith(LuaJitCheck.WarningStart, StringComparison.Ordinal)).ToList();
        if (reason is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.Message.Contains($"({reason})", StringComparison.Ordinal));
    }
}
