using BenchmarkDotNet.Attributes;
using Finora.DevServer.Game;
using Finora.DevServer.Game.Messages;
using Finora.Lua;
using Google.Protobuf;
using Finora.Lua.Modules.Pb;

namespace Finora.Benchmarks.Pb;

/// <summary>
/// Encode and decode of the game's messages (game/proto/game.proto) by Lua's <c>pb</c>, each a loop of 1000
/// inside one Lua chunk, against Google.Protobuf's generated C# code (the floor: ToByteArray / ParseFrom).
/// The ratio is the Lua case's mean over the Google case's. Allocated counts .NET memory only (Lua strings and
/// tables live in the Lua heap).
/// </summary>
[MemoryDiagnoser]
public class PbEncodeDecodeBenchmarks
{
    private const int N = 1000;
    private LuaState _lua = null!;
    private LuaFunction _encode = null!, _decode = null!;
    private IMessage _message = null!;
    private MessageParser _parser = null!;
    private byte[] _bytes = null!;

    /// <summary>Fired: three small fields; LoginReply: a 64-bit time; BurstItem: bytes of filler.</summary>
    [Params("Fired", "LoginReply", "BurstItem")]
    public string Message { get; set; } = "Fired";

    [GlobalSetup]
    public void Setup()
    {
        (_message, _parser, var table) = Message switch
        {
            "Fired" => ((IMessage)new Fired { PlayerId = 7, BulletId = 33012, Angle = 45.5f }, (MessageParser)Fired.Parser, "{ player_id = 7, bullet_id = 33012, angle = 45.5 }"),
            "LoginReply" => (new LoginReply { Ok = true, ServerTimeMs = 1766534400123, PlayerId = 7 }, LoginReply.Parser, "{ ok = true, server_time_ms = 1766534400123, player_id = 7 }"),
            _ => (new BurstItem { Sequence = 4242, Filler = ByteString.CopyFromUtf8(new string('.', 64)) }, BurstItem.Parser, "{ sequence = 4242, filler = ('.'):rep(64) }"),
        };
        _bytes = _message.ToByteArray();
        _lua = new LuaState();
        PbLuaModule.Install(_lua);
        _lua["schema"] = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, GameProtocol.DescriptorSetFile));
        _lua["bytes"] = _bytes;
        _lua.DoString($$"""
            assert(pb.load(schema))
            local pb, name, t, bytes = pb, 'finora.game.{{Message}}', {{table}}, bytes
            assert(pb.encode(name, t) == bytes, 'pb writes other bytes than Google.Protobuf')
            function encodeLoop(n) local s for i = 1, n do s = pb.encode(name, t) end return #s end
            function decodeLoop(n) local m for i = 1, n do m = pb.decode(name, bytes) end return m and 1 or 0 end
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
