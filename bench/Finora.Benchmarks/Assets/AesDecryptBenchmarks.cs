/*
 * Times the decryption of one 64 MiB container by the openssl command-line tool and by
 * AES.Decrypt, the latter with and without the file read. Setup encrypts random bytes once with
 * AES.Encrypt and keeps the result both as a file and as an array, so the three cases decipher the
 * same data. Cleanup removes the temporary folder.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pelo;

namespace Finora.Benchmarks.Assets;

/// <summary>Reading and deciphering a 64 MiB AES container: AES.Decrypt against "openssl enc -d -aes-256-cbc" on the same file.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class AesDecryptBenchmarks
{
    private const int Size = 64 << 20;
    private string _folder = "";
    private string _file = "";
    private string _key = "";
    private byte[] _container = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "finora-aes-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // A key of the benchmark's own, so no key of the project appears on a command line.
        _key = new string(Enumerable.Range(0, 32).Select(_ => (char)Random.Shared.Next(0x21, 0x7f)).ToArray());
        var plain = new byte[Size];
        Random.Shared.NextBytes(plain);
        _file = Path.Combine(_folder, "container.bin");
        _container = AES.Encrypt(plain, _key);
        File.WriteAllBytes(_file, _container);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true, Description = "openssl enc -d -aes-256-cbc")]
    public void OpenSsl()
    {
        // The 32 ASCII characters of the key become 64 hex digits, the 256 bits that -K needs, and
        // the first 16 characters become the 128-bit IV. The file is passed whole, so openssl
        // treats its first byte as ciphertext.
        var start = new ProcessStartInfo("openssl")
        {
            ArgumentList = { "enc", "-d", "-aes-256-cbc", "-K", Hex(_key), "-iv", Hex(_key[..16]), "-in", _file, "-out", "/dev/null" },
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Reading stderr to its end before waiting keeps the child from blocking on a full pipe.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("openssl failed: " + error);
    }

    [Benchmark(Description = "File.ReadAllBytes + AES.Decrypt")]
    public int Finora() => AES.Decrypt(File.ReadAllBytes(_file), _key).Length;

    /// <summary>
    /// Without the file read, the gap to the case above shows what File.ReadAllBytes costs.
    /// </summary>
    [Benchmark(Description = "AES.Decrypt, container already in memory")]
    public int FinoraInMemory() => AES.Decrypt(_container, _key).Length;

    private static string Hex(string text) => Convert.ToHexStringLower(System.Text.Encoding.ASCII.GetBytes(text));
}
