/*
 * Checks the AES container used for game data: its padding, agreement with the openssl command
 * line, argument errors, the marked variant and the string form. Most tests encrypt and decrypt
 * with one shared key. The openssl test ties the format to an outside implementation, which round
 * trips alone cannot do, and it needs that program on the search path.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Pelo;

namespace Finora.Framework.Tests.Assets;

public class AesContainerTests
{
    private const string Key = CipherKeys.DefaultDataKey;

    /// <summary>
    /// Padding adds between 1 and 16 bytes, so a full block still grows: 15 gives 16, but 16 gives
    /// 32. For 1000 bytes, 62 blocks hold 992, the remaining 8 are padded to 16, and the total is
    /// 1008.
    /// </summary>
    [Theory]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(1000, 1008)]
    public void Ciphertext_is_padded_to_whole_blocks_and_decrypts_back(int plainLength, int cipherLength)
    {
        var plain = StreamCipherTests.RandomBytes(plainLength, plainLength);
        var cipher = AES.Encrypt(plain, Key);
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, AES.Decrypt(cipher, Key));
    }

    [Fact]
    public void Container_matches_a_standard_aes_256_cbc_tool()
    {
        var dir = Directory.CreateTempSubdirectory("finora-aes-");
        try
        {
            var plainPath = Path.Combine(dir.FullName, "plain.bin");
            var plain = StreamCipherTests.RandomBytes(777, 7);
            File.WriteAllBytes(plainPath, plain);
            // The tool takes key and IV as hex. The container uses the key text's bytes as the key
            // and its first 16 characters as the IV, so the same key and input give the same
            // ciphertext each time.
            var keyHex = Convert.ToHexString(Encoding.UTF8.GetBytes(Key));
            var ivHex = Convert.ToHexString(Encoding.UTF8.GetBytes(Key[..16]));
            var psi = new ProcessStartInfo("openssl", $"enc -aes-256-cbc -K {keyHex} -iv {ivHex} -in {plainPath}")
            {
                RedirectStandardOutput = true,
            };
            using var process = Process.Start(psi)!;
            using var output = new MemoryStream();
            // Output is drained before waiting for the exit; with the order reversed, a child
            // blocked on a full pipe would never finish.
            process.StandardOutput.BaseStream.CopyTo(output);
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            Assert.Equal(output.ToArray(), AES.Encrypt(plain, Key));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Bad_arguments_fail_with_the_argument_named()
    {
        // An empty array is refused with the same exception type as null, so callers must not
        // encrypt zero bytes.
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => AES.Encrypt([], Key)).ParamName);
        Assert.Equal("cipherText", Assert.Throws<ArgumentNullException>(() => AES.Decrypt(null!, Key)).ParamName);
        Assert.Equal("Key", Assert.Throws<ArgumentNullException>(() => AES.Encrypt([1], "")).ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => AES.Encrypt([1], "short key"));
        // Key, data and IV are fixed, so decrypting with the other key fails the same way on each
        // run.
        Assert.ThrowsAny<CryptographicException>(() => AES.Decrypt(AES.Encrypt([1, 2, 3], Key), CipherKeys.DefaultCheckKey));
    }

    [Fact]
    public void Check_container_passes_plain_and_marker_only_input_through()
    {
        var plain = Encoding.UTF8.GetBytes("login|login.bundle\ncommon|common.bundle\n");
        // Same checks for the identical array: input without the marker is handed back uncopied,
        // so the caller shares it with the result.
        Assert.Same(plain, AES.DecryptCheck(plain, Key));

        var markerOnly = AES.Marker();
        Assert.Same(markerOnly, AES.DecryptCheck(markerOnly, Key));

        var container = AES.EncryptCheck(plain, Key);
        // The marker takes the first 32 bytes, the length of an MD5 digest written as hex, and the
        // encrypted content follows.
        Assert.Equal(markerOnly, container[..32]);
        Assert.Equal(plain, AES.DecryptCheck(container, Key));
    }

    [Fact]
    public void Marker_is_the_lowercase_md5_of_the_marker_text()
    {
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(CipherKeys.Current.CheckMarkerText)));
        Assert.Equal(expected, Encoding.ASCII.GetString(AES.Marker()));
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("捕鱼达人 — fish")]
    public void String_form_round_trips(string text)
    {
        // Encryption goes through AES and decryption through Helper, so the two classes must agree
        // on the text form, including for characters outside ASCII.
        var form = AES.EncryptString(text, Key);
        Assert.Equal(text, Helper.DecryptString(form, Key));
    }
}
