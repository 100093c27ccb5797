using BenchmarkDotNet.Attributes;
using Finora.DevServer.Game;
using Finora.DevServer.Game.Messages;
using Google.Protobuf;

namespace Finora.Benchmarks.Pb;

/// <summary>
/// Encode and decode of the game's messages (game/proto/game.proto) by Lua's <c>pb</c>, each a loop of 1000
/// inside one Lua chunk, against Google.Protobuf's generated C# code (the floor: ToByteArray / ParseFrom).
/// The ratio is the Lua case's mean over the Google case's.
/// </summary>
public class PbEncodeDecodeBenchmarks : PbAgainstGoogleBenchmark
{
    /// <summary>Fired: three small fields; LoginReply: a 64-bit time; BurstItem: bytes of filler.</summary>
    [Params("Fired", "LoginReply", "BurstItem")]
    public string Message { get; set; } = "Fired";

    [GlobalSetup]
    public void Setup()
    {
        var (message, parser, table) = Message switch
        {
            "Fired" => ((IMessage)new Fired { PlayerId = 7, BulletId = 33012, Angle = 45.5f }, (MessageParser)Fired.Parser, "{ player_id = 7, bullet_id = 33012, angle = 45.5 }"),
            "LoginReply" => (new LoginReply { Ok = true, ServerTimeMs = 1766534400123, PlayerId = 7 }, LoginReply.Parser, "{ ok = true, server_time_ms = 1766534400123, player_id = 7 }"),
            _ => (new BurstItem { Sequence = 4242, Filler = ByteString.CopyFromUtf8(new string('.', 64)) }, BurstItem.Parser, "{ sequence = 4242, filler = ('.'):rep(64) }"),
        };
        var schema = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, GameProtocol.DescriptorSetFile));
        Start(message, parser, schema, $$"""
            assert(pb.load(schema))
            local pb, name, t, bytes = pb, 'finora.game.{{Message}}', {{table}}, bytes
            assert(pb.encode(name, t) == bytes, 'pb writes other bytes than Google.Protobuf')
            function encodeLoop(n) local s for i = 1, n do s = pb.encode(name, t) end return #s end
            function decodeLoop(n) local m for i = 1, n do m = pb.decode(name, bytes) end return m and 1 or 0 end
            """);
    }
}
