/*
 * Follows the compiled protocol schema, proto/game.pb, from the sandbox game into the build
 * output. A release build must store it enciphered as game.bytes and a debug build must store it
 * plain as game.pb, with only one of the two present at a time. The other tests cover a proto
 * folder that lacks the schema, which fails the build, and a game with no such folder, which skips
 * the step.
 */
using Pelo;

namespace Finora.Content.Tests;

/// <summary>The game protocol's compiled schema in the built content: enciphered in release, plain otherwise.</summary>
[Collection(ContentStateCollection.Name)]
public sealed class ProtocolStepTests : IDisposable
{
    private readonly ContentSandbox _box = new();

    public void Dispose() => _box.Dispose();

    private byte[] SourceSchema => File.ReadAllBytes(Path.Combine(_box.Game, "proto", "game.pb"));

    [Fact]
    public void Release_ships_the_schema_enciphered_with_the_data_key_and_debug_ships_it_plain()
    {
        _box.Build(archive: false);
        Assert.Equal(SourceSchema, AES.Decrypt(File.ReadAllBytes(_box.OutFile("proto/game.bytes")), Sharper.GetTheKey("")));
        Assert.False(File.Exists(_box.OutFile("proto/game.pb")));

        // This build reuses the output folder of the release build, so the last check also proves
        // that the stale game.bytes is removed when the mode changes.
        _box.Build(release: false, archive: false);
        Assert.Equal(SourceSchema, File.ReadAllBytes(_box.OutFile("proto/game.pb")));
        Assert.False(File.Exists(_box.OutFile("proto/game.bytes")));
    }

    [Fact]
    public void A_proto_folder_without_the_compiled_schema_fails_the_build_and_names_the_file()
    {
        File.Delete(Path.Combine(_box.Game, "proto", "game.pb"));
        var (code, output, error) = _box.Run("build", "--game", _box.Game, "--out", _box.Out);
        Assert.NotEqual(0, code);
        // Either stream may carry the message, and backslashes are normalised so that the path
        // also matches on Windows.
        Assert.Contains("proto/game.pb is missing", (output + error).Replace('\\', '/'));
    }

    [Fact]
    public void A_game_without_a_proto_folder_has_no_protocol_step()
    {
        Directory.Delete(Path.Combine(_box.Game, "proto"), recursive: true);
        Assert.Contains("not requested (the game has no proto folder)", _box.Build(archive: false));
        Assert.False(Directory.Exists(_box.OutFile("proto")));
    }
}
