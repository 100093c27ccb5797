using System.Text;

namespace Finora.Engine.Assets;

/// <summary>A file kept as bytes, readable as UTF-8 text (a leading byte-order mark is skipped).</summary>
public class TextAsset : Object
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text), "") { _text = text; }

    public TextAsset(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
        this.name = name ?? "";
    }

    /// <summary>The raw content; callers must not change it.</summary>
    public byte[] bytes => _bytes;

    public long dataSize => _bytes.LongLength;

    public string text => _text ??= DecodeUtf8(_bytes);

    public override string ToString() => text;

    /// <summary>UTF-8 decoding that skips a byte-order mark, the way text files are read everywhere in the engine.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(preamble)) bytes = bytes[preamble.Length..];
        return Encoding.UTF8.GetString(bytes);
    }
}
