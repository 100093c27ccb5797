using BenchmarkDotNet.Attributes;
using Finora.Benchmarks.Pb.Peer;
using Finora.Lua;
using Finora.Lua.Modules.Pb;
using Google.Protobuf;

namespace Finora.Benchmarks.Pb;

/// <summary>
/// The peer benchmark's 191-byte proto3 message (bench/pb-peer/bench.proto: nested messages, a map, packed ints,
/// doubles, a bool): Lua's <c>pb</c>, each a loop of 1000 inside one Lua chunk, against Google.Protobuf's generated
/// code for the same schema. Allocated counts .NET memory only.
/// </summary>
[MemoryDiagnoser]
public class PbPeerMessageBenchmarks
{
    private const int N = 1000;
    private LuaState _lua = null!;
    private LuaFunction _encode = null!, _decode = null!;
    private Player _player = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = new Player { Id = 42, Name = "player-42", X = 1.5, Y = -2.25, Alive = true, Stats = { ["hp"] = 100, ["mp"] = 50, ["lv"] = 7 } };
        for (var i = 1; i <= 8; i++) _player.Items.Add(new Item { Id = i, Count = i * 1000, Name = "item" + i });
        for (var i = 1; i <= 20; i++) _player.Path.Add(i * 3);
        _bytes = _player.ToByteArray();
        _lua = new LuaState();
        PbLuaModule.Install(_lua);
        _lua["schema"] = new Google.Protobuf.Reflection.FileDescriptorSet { File = { BenchReflection.Descriptor.ToProto() } }.ToByteArray();
        _lua["bytes"] = _bytes;
        _lua.DoString("""
            assert(pb.load(schema))
            local pb, bytes = pb, bytes
            local p = { id = 42, name = "player-42", items = {}, stats = { hp = 100, mp = 50, lv = 7 }, path = {}, x = 1.5, y = -2.25, alive = true }
            for i = 1, 8 do p.items[i] = { id = i, count = i * 1000, name = "item" .. i } end
            for i = 1, 20 do p.path[i] = i * 3 end
            assert(#pb.encode("Player", p) == #bytes, 'pb writes another size than Google.Protobuf')
            function encodeLoop(n) local s for i = 1, n do s = pb.encode("Player", p) end return #s end
            function decodeLoop(n) local m for i = 1, n do m = pb.decode("Player", bytes) end return m and 1 or 0 end
            """);
        _encode = _lua.GetFunction("encodeLoop")!;
        _decode = _lua.GetFunction("decodeLoop")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _encode.Dispose();
        _decode.Dispose();
        _lua.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public int GoogleEncode()
    {
        var n = 0;
        for (var i = 0; i < N; i++) n = _player.ToByteArray().Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int GoogleDecode()
    {
        var n = 0;
        for (var i = 0; i < N; i++) if (Player.Parser.ParseFrom(_bytes) != null) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaEncode() => _encode.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaDecode() => _decode.Invoke<double, double>(N);
}
