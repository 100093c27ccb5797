/*
 * Checks how listing keys are created, refused and used, and that a build's signature matches its
 * file list. Keygen writes a private key under the sandbox root and returns the printed public
 * key, which SignatureVerifies then applies to the list and signature on disk. A build takes its
 * private key from `--signing-key` or from an environment variable. That variable belongs to the
 * whole process, so the class clears it before each test and puts it back afterwards.
 */
using System.IO.Compression;
using Pelo;

namespace Finora.Content.Tests;

/// <summary>Key pairs from <c>keygen</c>, and "files.txt" signed into "files.txt.sig" by a build that has a private key.</summary>
[Collection(ContentStateCollection.Name)]
public sealed class SigningTests : IDisposable
{
    private readonly ContentSandbox _box = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this reads the variable before it is
    /// cleared.
    /// </summary>
    private readonly string? _savedVariable = Environment.GetEnvironmentVariable(SigningKey.Variable);

    /// <summary>
    /// A key set on the developer's machine would otherwise sign the builds that are meant to be
    /// unsigned.
    /// </summary>
    public SigningTests() => Environment.SetEnvironmentVariable(SigningKey.Variable, null);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SigningKey.Variable, _savedVariable);
        _box.Dispose();
    }

    /// <summary>
    /// The `keys` folder does not exist at first: keygen has to create it, and a test that writes
    /// the file itself must do so too.
    /// </summary>
    private string KeyFile => Path.Combine(_box.Root, "keys", "listing.key");
    private string ListFile => _box.OutFile("StreamingAssets/files.txt");
    private string SignatureFile => ListFile + ".sig";

    /// <summary>Runs keygen into <see cref="KeyFile"/> and returns the public key it printed.</summary>
    private string Keygen()
    {
        var (code, output, error) = _box.Run("keygen", "--private-key", KeyFile);
        Assert.True(code == 0, output + error);
        // Single throws unless exactly one line has the prefix, so a missing or repeated key line
        // fails the test here.
        return output.Split('\n').Single(l => l.StartsWith("Public key: ", StringComparison.Ordinal))["Public key: ".Length..].Trim();
    }

    /// <summary>
    /// A missing signature file is passed on as null, so an unsigned list reaches Verify and does
    /// not fail on the read.
    /// </summary>
    private bool SignatureVerifies(string publicKey) =>
        ListingSignature.Verify(File.ReadAllBytes(ListFile), File.Exists(SignatureFile) ? File.ReadAllBytes(SignatureFile) : null, publicKey);

    [Fact]
    public void Keygen_writes_an_owner_only_private_key_and_prints_its_public_key_and_never_overwrites()
    {
        var publicKey = Keygen();

        Assert.Equal(publicKey, ListingSignature.PublicKeyOf(File.ReadAllText(KeyFile)));
        // Unix file modes cannot be read on Windows, so the owner-only check is skipped there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        var key = File.ReadAllText(KeyFile);

        var (code, _, error) = _box.Run("keygen", "--private-key", KeyFile);
        Assert.Equal(ContentCommand.UsageError, code);
        Assert.Contains("refused to overwrite", error);
        Assert.Equal(key, File.ReadAllText(KeyFile));
    }

    [Theory]
    [InlineData("keygen")]
    [InlineData("build")]
    public void A_private_key_file_inside_a_repository_is_refused(string command)
    {
        var repository = Path.Combine(_box.Root, "repo");
        // An empty `.git` folder is enough to make the parent count as a repository. The key path
        // lies one folder deeper, so the check has to look further up than the key's own folder.
        Directory.CreateDirectory(Path.Combine(repository, ".git"));
        var inside = Path.Combine(repository, "secrets", "listing.key");
        if (command == "build")
        {
            // The build gets a valid key, made outside the repository and copied in, so its
            // location is the only reason left to refuse it.
            Keygen();
            Directory.CreateDirectory(Path.GetDirectoryName(inside)!);
            File.Copy(KeyFile, inside);
        }

        var (code, _, error) = command == "keygen"
            ? _box.Run("keygen", "--private-key", inside)
            : _box.Run("build", "--game", _box.Game, "--out", _box.Out, "--signing-key", inside);

        Assert.NotEqual(0, code);
        Assert.Contains("inside the repository", error);
        // A refused keygen must leave no file behind, while a refused build must leave the
        // existing key in place.
        Assert.Equal(command == "build", File.Exists(inside));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("variable")]
    public void A_build_with_a_private_key_signs_the_list_and_packages_the_signature(string source)
    {
        var publicKey = Keygen();
        var args = new List<string> { "build", "--game", _box.Game, "--out", _box.Out, "--release", "--android-archive", _box.Archive };
        if (source == "file") args.AddRange(["--signing-key", KeyFile]);
        else Environment.SetEnvironmentVariable(SigningKey.Variable, File.ReadAllText(KeyFile));

        var (code, output, error) = _box.Run(args.ToArray());

        Assert.True(code == 0, output + error);
        Assert.Contains("file list: 3 bundles, signed with the key from " + (source == "file" ? KeyFile : SigningKey.Variable), output);
        Assert.True(SignatureVerifies(publicKey));
        // Verification with an unrelated public key must fail, which shows that the result depends
        // on the key.
        Assert.False(SignatureVerifies(ListingSignature.GenerateKeyPair().PublicKey));
        using (var archive = ZipFile.OpenRead(_box.Archive))
        {
            var entry = archive.GetEntry($"assets/{AppConst.AppName.ToLowerInvariant()}/files.txt.sig");
            Assert.NotNull(entry);
            using var reader = new StreamReader(entry!.Open());
            Assert.Equal(File.ReadAllText(SignatureFile), reader.ReadToEnd());
        }

        // One line is added after signing while the signature file stays the same, so the
        // signature must no longer match.
        File.AppendAllText(ListFile, "evil.abl|00000000000000000000000000000000|1\n");
        Assert.False(SignatureVerifies(publicKey));
    }

    [Fact]
    public void Changing_the_key_re_signs_and_an_unsigned_build_removes_the_old_signature()
    {
        var first = Keygen();
        // The result is not checked here, because a failed build would leave no valid signature
        // for the next assertion.
        _box.Run("build", "--game", _box.Game, "--out", _box.Out, "--signing-key", KeyFile);
        Assert.True(SignatureVerifies(first));
        var iosSignature = _box.OutFile($"Raw/{AppConst.AppName.ToLowerInvariant()}/files.txt.sig");
        Assert.Equal(File.ReadAllBytes(SignatureFile), File.ReadAllBytes(iosSignature));

        // The pair is (private, public), so `second` is a private key. Build passes no
        // `--signing-key`, which leaves the variable as the only source.
        var (second, _) = ListingSignature.GenerateKeyPair();
        Environment.SetEnvironmentVariable(SigningKey.Variable, second);
        Assert.Contains("file list: 3 bundles, signed", _box.Build(release: false, archive: false));
        Assert.True(SignatureVerifies(ListingSignature.PublicKeyOf(second)));

        Environment.SetEnvironmentVariable(SigningKey.Variable, null);
        Assert.Contains("file list: 3 bundles, unsigned", _box.Build(release: false, archive: false));
        Assert.False(File.Exists(SignatureFile));
        Assert.False(File.Exists(iosSignature)); // the iOS folder's copy goes with it
        // Only the signature is removed from the iOS folder, and the list itself must remain.
        Assert.True(File.Exists(_box.OutFile($"Raw/{AppConst.AppName.ToLowerInvariant()}/files.txt")));
    }

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("AAAA")]
    public void A_key_that_is_not_a_private_key_fails_the_build_and_says_so(string key)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeyFile)!);
        File.WriteAllText(KeyFile, key);

        var (code, _, error) = _box.Run("build", "--game", _box.Game, "--out", _box.Out, "--signing-key", KeyFile);

        Assert.Equal(ContentCommand.BuildFailed, code);
        Assert.Contains($"the signing key from {KeyFile} is not usable", error);
        // The message names the key's source but must not repeat its content, which would put a
        // mistyped private key into build logs.
        Assert.DoesNotContain(key, error);
    }
}
