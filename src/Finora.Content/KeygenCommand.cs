/*
 * Generates a key pair, stores the private half in a new file and prints the public half with
 * hints for signing and verifying. The path checks run before anything is created, so a refusal
 * leaves no folder or file behind.
 */
using Pelo;

namespace Finora.Content;

/// <summary><c>keygen --private-key FILE</c>: writes a new Ed25519 private key (owner-only) and prints its public key.</summary>
internal static class KeygenCommand
{
    public const string Usage = """
        Usage: Finora.Content keygen --private-key <file>
          --private-key FILE       where to write the new private key (outside the repository; never overwritten)
        """;

    public static void Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count != 2 || args[0] != "--private-key" || args[1].StartsWith("--", StringComparison.Ordinal))
            throw new ContentBuildException("keygen needs exactly --private-key <file>");
        var path = Path.GetFullPath(args[1]);
        SigningKey.RefuseInsideRepository(path);
        if (File.Exists(path)) throw new ContentBuildException($"refused to overwrite the key file {path}");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var (privateKey, publicKey) = ListingSignature.GenerateKeyPair();
        // CreateNew fails with an IOException if the file appeared after the check above, so an
        // existing key is still not overwritten.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, hence the guard. Elsewhere the file is created
        // with the restricted mode, before the key is written.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options)) writer.WriteLine(privateKey);
        output.WriteLine($"Private key written to {path} (keep it secret, outside the repository).");
        output.WriteLine($"Public key: {publicKey}");
        output.WriteLine($"Sign with: build ... --signing-key {path}   (or set {SigningKey.Variable} to the private key)");
        output.WriteLine($"Clients verify with: {ListingSignature.PublicKeyVariable}={publicKey}");
    }
}
