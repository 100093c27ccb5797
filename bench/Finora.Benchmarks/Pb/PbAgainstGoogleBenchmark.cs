using BenchmarkDotNet.Attributes;
using Finora.Lua;
using Finora.Lua.Modules.Pb;
using Google.Protobuf;

namespace Finora.Benchmarks.Pb;

/// <summary>
/// Lua's <c>pb</c> against Google.Protobuf's generated code for one message: each case a loop of 1000,
/// the Lua ones inside one Lua chunk. The Lua chunk given to <see cref="Start"/> sees the schema as
/// <c>schema</c> and Google's bytes as <c>bytes</c>, and defines <c>encodeLoop(n)</c> and <c>decodeLoop(n)</c>.
/// Allocated counts .NET memory only (Lua strings and tables live in the Lua heap).
/// </summary>
[MemoryDiagnoser]
public abstract class PbAgainstGoogleBenchmark
{
    protected const int N = 1000;
    private LuaState _lua = null!;
    private LuaFunction _encode = null!, _decode = null!;
    private IMessage _message = null!;
    private MessageParser _parser = null!;
    private byte[] _bytes = null!;

    protected void Start(IMessage message, MessageParser parser, byte[] schema, string loops)
    {
        _message = message;
        _parser = parser;
        _bytes = message.ToByteArray();
        _lua = new LuaState();
        PbLuaModule.Install(_lua);
        _lua["schema"] = schema;
        _lua["bytes"] = _bytes;
        _lua.DoString(loops);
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
        for (var i = 0; i < N; i++) n = _message.ToByteArray().Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int GoogleDecode()
    {
        var n = 0;
        for (var i = 0; i < N; i++) if (_parser.ParseFrom(_bytes) != null) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaEncode() => _encode.Invoke<double, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double LuaDecode() => _decode.Invoke<double, double>(N);
}
