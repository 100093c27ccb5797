using NSec.Cryptography;

namespace Pelo;

/// <summary>
/// The Ed25519 signature of the bundle list. The content tool signs the exact bytes of
/// "files.txt" with a private key kept outside the repository and writes the signature, as
/// Base64 text, to "files.txt.sig" beside it; the client holds only the public key
/// (<see cref="PublicKey"/>) and refuses a list whose signature does not verify. Keys are Base64
/// texts of their 32 raw bytes.
/// </summary>
public static class ListingSignature
{
    /// <summary>Appended to the list's file name to name its signature file.</summary>
    public const string Suffix = ".sig";

    /// <summary>Environment variable giving the client's public key when <see cref="PublicKey"/> is not set in code.</summary>
    public const string PublicKeyVariable = "FINORA_LIST_PUBLIC_KEY";

    private static readonly SignatureAlgorithm Ed25519 = SignatureAlgorithm.Ed25519;

    /// <summary>
    /// The public key lists must be signed with; null or empty: lists are unsigned and only
    /// checked against the bundles they describe (development runs without a key pair).
    /// </summary>
    public static string? PublicKey { get; set; } = Environment.GetEnvironmentVariable(PublicKeyVariable);

    /// <summary>True when a public key is configured and every list must carry a valid signature.</summary>
    public static bool Required => !string.IsNullOrWhiteSpace(PublicKey);

    /// <summary>A new key pair as Base64 texts.</summary>
    public static (string PrivateKey, string PublicKey) GenerateKeyPair()
    {
        using var key = Key.Create(Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        return (Convert.ToBase64String(key.Export(KeyBlobFormat.RawPrivateKey)), Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey)));
    }

    /// <summary>The public key belonging to a private key; throws <see cref="FormatException"/> for a text that is no private key.</summary>
    public static string PublicKeyOf(string privateKey)
    {
        using var key = ImportPrivate(privateKey);
        return Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));
    }

    /// <summary>The signature file's text for a list; throws <see cref="FormatException"/> for a text that is no private key.</summary>
    public static string Sign(byte[] listing, string privateKey)
    {
        using var key = ImportPrivate(privateKey);
        return Convert.ToBase64String(Ed25519.Sign(key, listing)) + "\n";
    }

    /// <summary>True when the text is a usable public key.</summary>
    public static bool IsPublicKey(string publicKey) => ImportPublic(publicKey) is not null;

    /// <summary>True when the signature file's bytes hold a valid signature of the list under the public key.</summary>
    public static bool Verify(byte[] listing, byte[]? signatureFile, string publicKey)
    {
        if (signatureFile is null || ImportPublic(publicKey) is not { } key) return false;
        var signature = new byte[Ed25519.SignatureSize];
        if (!Convert.TryFromBase64String(System.Text.Encoding.ASCII.GetString(signatureFile).Trim(), signature, out var length) || length != signature.Length) return false;
        return Ed25519.Verify(key, listing, signature);
    }

    private static NSec.Cryptography.PublicKey? ImportPublic(string publicKey)
    {
        var raw = new byte[Ed25519.PublicKeySize];
        if (!Convert.TryFromBase64String(publicKey.Trim(), raw, out var length) || length != raw.Length) return null;
        return NSec.Cryptography.PublicKey.TryImport(Ed25519, raw, KeyBlobFormat.RawPublicKey, out var key) ? key : null;
    }

    private static Key ImportPrivate(string privateKey)
    {
        var raw = new byte[Ed25519.PrivateKeySize];
        if (!Convert.TryFromBase64String(privateKey.Trim(), raw, out var length) || length != raw.Length)
            throw new FormatException($"a signing key is the Base64 text of {raw.Length} bytes");
        return Key.Import(Ed25519, raw, KeyBlobFormat.RawPrivateKey);
    }
}
