using System.Security.Cryptography;
using System.Text;

namespace Finora.Content;

/// <summary>SHA-256 over a step's inputs: texts and byte blocks, each length-prefixed so boundaries count.</summary>
internal sealed class Fingerprint : IDisposable
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    public Fingerprint Add(string text) => Add(Encoding.UTF8.GetBytes(text));

    public Fingerprint Add(bool value) => Add(value ? "1" : "0");

    public Fingerprint Add(byte[] bytes)
    {
        Span<byte> length = stackalloc byte[8];
        BitConverter.TryWriteBytes(length, (long)bytes.Length);
        _hash.AppendData(length);
        _hash.AppendData(bytes);
        return this;
    }

    /// <summary>A file by its name and contents; a missing file counts as its own input.</summary>
    public Fingerprint AddFile(string name, string path)
    {
        Add(name);
        return File.Exists(path) ? Add(File.ReadAllBytes(path)) : Add("<missing>");
    }

    public string Finish() => Convert.ToHexStringLower(_hash.GetHashAndReset());

    public void Dispose() => _hash.Dispose();
}
