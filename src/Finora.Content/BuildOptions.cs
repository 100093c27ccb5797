/*
 * Parses the arguments of the build command into an immutable record of options. Parse walks the
 * list once, and Value consumes the argument after an option by moving the shared index on. Bad
 * input surfaces as ContentBuildException, which ContentCommand reports together with Usage.
 */
namespace Finora.Content;

/// <summary>Options of <c>Finora.Content build</c>.</summary>
internal sealed record BuildOptions(string GameFolder, string OutputFolder, bool Release, string? AndroidArchive, string? SigningKeyFile = null)
{
    public const string Usage = """
        Usage: Finora.Content build --game <dir> --out <dir> [--release] [--android-archive <file>] [--signing-key <file>]
          --game DIR               the game's source folder (Main.lua at its root, Content/, StreamingAssets/)
          --out DIR                the player data folder to write (created if missing)
          --release                release configuration: bundle mode on, debug mode off
          --android-archive FILE   also write the package archive (ZIP) of the emulated Android player
          --signing-key FILE       sign files.txt into files.txt.sig with this private key (else FINORA_LIST_SIGNING_KEY; else unsigned)
        """;

    /// <summary>Reads the arguments after "build"; throws <see cref="ContentBuildException"/> on bad input.</summary>
    public static BuildOptions Parse(IReadOnlyList<string> args)
    {
        string? game = null, output = null, archive = null, signingKey = null;
        var release = false;
        // Options may come in any order. A repeated one overwrites the earlier value, so the last
        // --out wins.
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--game": game = Value(args, ref i); break;
                case "--out": output = Value(args, ref i); break;
                case "--android-archive": archive = Value(args, ref i); break;
                case "--signing-key": signingKey = Value(args, ref i); break;
                case "--release": release = true; break;
                default: throw new ContentBuildException($"unknown option \"{args[i]}\"");
            }
        }
        if (game is null) throw new ContentBuildException("--game is required");
        if (output is null) throw new ContentBuildException("--out is required");
        // Relative paths are resolved against the current directory here. A null signing key file
        // makes SigningKey.Resolve fall back to the environment variable.
        return new BuildOptions(Path.GetFullPath(game), Path.GetFullPath(output), release,
            archive is null ? null : Path.GetFullPath(archive), signingKey is null ? null : Path.GetFullPath(signingKey));
    }

    /// <summary>
    /// Returns the argument after the option at i and leaves i on it, so the loop's i++ goes to the
    /// next option. With "--game", "g", "--release", i moves from 0 to 1 and the loop continues at
    /// 2. A following argument that starts with "--" counts as a missing value.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ContentBuildException($"{args[i]} needs a value");
        return args[++i];
    }
}
