/*
 * Runs the game's Wire.lua inside a booted Lua world and checks schema loading, message round
 * trips and odd bodies. World copies the script, and a schema file if asked, into the world's data
 * folder and then boots it. Main leaves the outcome of Wire.Load in the globals loaded and why,
 * which the tests read before they call Wire from Lua.
 */
using System.Runtime.CompilerServices;
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;
using Pelo;

namespace Finora.Framework.Tests.Net;

/// <summary>The game's Net.Wire on a real Lua state: it finds the compiled schema in either form and speaks the protocol.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class GameWireLuaTests
{
    private const string Main = """
        Wire = require("Net.Wire")
        function Main() loaded, why = Wire.Load() end
        """;

    /// <summary>
    /// The compiler fills in this source file's path. Three folders up from Net is the root that
    /// holds the game folder, so the test needs the source tree at the place where it was compiled.
    /// </summary>
    private static string GameWire([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", SourceGameFolder.FolderName, "Net", "Wire.lua"));

    /// <summary>
    /// A null schemaFile writes no schema and never calls form. All files must be in place before
    /// Boot, because Main loads the schema during it.
    /// </summary>
    private static LuaWorld World(string? schemaFile, Func<byte[], byte[]> form)
    {
        var world = new LuaWorld(Main);
        world.Box.Write("data/Net/Wire.lua", File.ReadAllText(GameWire()));
        if (schemaFile != null)
        {
            var path = Path.Combine(world.Box.DataPath, "proto", schemaFile);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, form(File.ReadAllBytes(GameSchema.Path)));
        }
        world.Boot();
        return world;
    }

    public static TheoryData<string> Forms => new() { "game.pb", "game.bytes" };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Loads_the_plain_or_the_enciphered_schema_and_round_trips_messages(string schemaFile)
    {
        // Only game.bytes is encrypted; game.pb is written as it is.
        using var world = World(schemaFile, bytes => schemaFile == "game.bytes" ? AES.Encrypt(bytes, Sharper.GetTheKey("")) : bytes);
        var lua = world.Manager.lua!;
        Assert.Equal(true, lua["loaded"]);
        var result = lua.DoString("""
            local body = Wire.encode(Wire.FIRED, { player_id = 7, bullet_id = 33, angle = 45.5 })
            local id, m = Wire.decode(body)
            local _, caught = Wire.decode(Wire.encode(Wire.CAUGHT, { fish_id = 900 }))
            return body:byte(1), body:byte(2), id, m.player_id, m.bullet_id, m.angle, caught.player_id, caught.fish_id
            """);
        // Lua numbers come back as doubles. The id 16 is stored low byte first as 16, 0, and
        // caught.player_id, which was never set, reads as 0 through Wire.
        Assert.Equal(new object?[] { 16.0, 0.0, 16.0, 7.0, 33.0, 45.5, 0.0, 900.0 }, result);
    }

    [Fact]
    public void Without_a_schema_load_says_where_it_looked()
    {
        using var world = World(null, bytes => bytes);
        var lua = world.Manager.lua!;
        Assert.Equal(false, lua["loaded"]);
        Assert.Contains("proto/game.pb or ", (string)lua["why"]!);
    }

    [Fact]
    public void A_body_with_an_unknown_id_decodes_to_its_id_alone_and_a_short_one_to_nothing()
    {
        using var world = World("game.pb", bytes => bytes);
        // The last call in a Lua return list passes on all its results, so the three expected
        // values show that a body too short for an id yields exactly one nil.
        var result = world.Manager.lua!.DoString("""
            local id, m = Wire.decode(string.char(200, 0) .. "x")
            return id, m, Wire.decode("x")
            """);
        Assert.Equal(new object?[] { 200.0, null, null }, result);
    }
}
