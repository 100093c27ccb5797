/*
 * Builds the same Player twice, as a C# object and as a Lua table, and passes both with the schema
 * to Start, which prepares the loops the base class times. The values on the two sides must stay
 * equal.
 */
using BenchmarkDotNet.Attributes;
using Finora.Benchmarks.Pb.Peer;
using Google.Protobuf;

namespace Finora.Benchmarks.Pb;

/// <summary>
/// The peer benchmark's 191-byte proto3 message (bench/pb-peer/bench.proto: nested messages, a map, packed ints,
/// doubles, a bool), encoded and decoded by Lua's <c>pb</c> and by Google.Protobuf's generated code.
/// </summary>
public class PbPeerMessageBenchmarks : PbAgainstGoogleBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        var player = new Player { Id = 42, Name = "player-42", X = 1.5, Y = -2.25, Alive = true, Stats = { ["hp"] = 100, ["mp"] = 50, ["lv"] = 7 } };
        for (var i = 1; i <= 8; i++) player.Items.Add(new Item { Id = i, Count = i * 1000, Name = "item" + i });
        for (var i = 1; i <= 20; i++) player.Path.Add(i * 3);
        // The schema comes from the generated code's own descriptor, wrapped in a set and
        // serialized, so no descriptor file is read.
        var schema = new Google.Protobuf.Reflection.FileDescriptorSet { File = { BenchReflection.Descriptor.ToProto() } }.ToByteArray();
        // Only sizes are compared: Lua tables have no fixed key order, so the stats entries may be
        // written in another order at the same length. A mismatch fails Setup before anything is
        // timed.
        Start(player, Player.Parser, schema, """
            assert(pb.load(schema))
            local pb, bytes = pb, bytes
            local p = { id = 42, name = "player-42", items = {}, stats = { hp = 100, mp = 50, lv = 7 }, path = {}, x = 1.5, y = -2.25, alive = true }
            for i = 1, 8 do p.items[i] = { id = i, count = i * 1000, name = "item" .. i } end
            for i = 1, 20 do p.path[i] = i * 3 end
            assert(#pb.encode("Player", p) == #bytes, 'pb writes another size than Google.Protobuf')
            function encodeLoop(n) local s for i = 1, n do s = pb.encode("Player", p) end return #s end
            function decodeLoop(n) local m for i = 1, n do m = pb.decode("Player", bytes) end return m and 1 or 0 end
            """);
    }
}
