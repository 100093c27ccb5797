using Pelo;

namespace Finora.Content;

/// <summary>
/// The private key that signs "files.txt": read from a key file (<c>--signing-key</c>) or from
/// <see cref="Variable"/>, never from inside a repository, so it cannot be committed with the game.
/// </summary>
internal sealed class SigningKey
{
    /// <summary>Environment variable holding the Base64 private key when no key file is given.</summary>
    public const string Variable = "FINORA_LIST_SIGNING_KEY";

    private SigningKey(string privateKey, string source)
    {
        PrivateKey = privateKey;
        Source = source;
        try { PublicKey = ListingSignature.PublicKeyOf(privateKey); }
        catch (FormatException e) { throw new ContentBuildException($"the signing key from {source} is not usable: {e.Message}"); }
    }

    public string PrivateKey { get; }
    public string PublicKey { get; }

    /// <summary>Where the key came from, for messages: the file or the variable's name.</summary>
    public string Source { get; }

    /// <summary>The key of a build: the file if given, else the variable, else none (an unsigned list).</summary>
    public static SigningKey? Resolve(string? keyFile)
    {
        if (keyFile is not null)
        {
            RefuseInsideRepository(keyFile);
            if (!File.Exists(keyFile)) throw new ContentBuildException($"signing key file not found: {keyFile}");
            return new SigningKey(File.ReadAllText(keyFile), keyFile);
        }
        var fromEnvironment = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrWhiteSpace(fromEnvironment) ? null : new SigningKey(fromEnvironment, Variable);
    }

    /// <summary>Refuses a private key file inside a git working tree (a folder with ".git" above it).</summary>
    public static void RefuseInsideRepository(string keyFile)
    {
        for (var folder = Path.GetDirectoryName(Path.GetFullPath(keyFile)); folder is not null; folder = Path.GetDirectoryName(folder))
        {
            var git = Path.Combine(folder, ".git");
            if (Directory.Exists(git) || File.Exists(git))
                throw new ContentBuildException($"refused key file {keyFile}: it is inside the repository at {folder}; keep the private key outside it");
        }
    }
}
