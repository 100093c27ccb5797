using System.Buffers.Binary;
using System.Text;

namespace Pelo;

/// <summary>
/// Writes and reads the info file: threadCount and size as little-endian 32-bit integers, then savePath,
/// version and downloadpath, each as a 16-bit little-endian byte count followed by that many UTF-8 bytes.
/// </summary>
public static class Struct_Transform
{
    public static byte[] StructToBytes(MyDownloadFileInfo structObj)
    {
        var bytes = new List<byte>(64);
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(number, structObj.threadCount);
        bytes.AddRange(number);
        BinaryPrimitives.WriteInt32LittleEndian(number, structObj.size);
        bytes.AddRange(number);
        WriteString(bytes, structObj.savePath);
        WriteString(bytes, structObj.version);
        WriteString(bytes, structObj.downloadpath);
        return bytes.ToArray();
    }

    /// <summary>Reads a record; a truncated or inconsistent file throws <see cref="InvalidDataException"/>.</summary>
    public static MyDownloadFileInfo BytesToStruct(byte[] bytes)
    {
        if (bytes.Length < 8) throw new InvalidDataException("download info file is truncated");
        var index = 8;
        var info = new MyDownloadFileInfo
        {
            threadCount = BinaryPrimitives.ReadInt32LittleEndian(bytes),
            size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)),
            savePath = ReadString(bytes, ref index),
            version = ReadString(bytes, ref index),
            downloadpath = ReadString(bytes, ref index),
        };
        return info;
    }

    /// <summary>
    /// Appends the UTF-8 byte count as 16 bits and then the bytes. A text longer than 65535 bytes cannot be
    /// recorded and throws, rather than writing a count that does not match its bytes.
    /// </summary>
    public static void WriteString(List<byte> structbytes, string? wdata)
    {
        var data = Encoding.UTF8.GetBytes(wdata ?? "");
        if (data.Length > ushort.MaxValue) throw new ArgumentException("text longer than 65535 UTF-8 bytes cannot be recorded", nameof(wdata));
        structbytes.Add((byte)data.Length);
        structbytes.Add((byte)(data.Length >> 8));
        structbytes.AddRange(data);
    }

    /// <summary>Reads a counted text at index and moves index past it.</summary>
    public static string ReadString(byte[] bytes, ref int index)
    {
        if (index < 0 || index + 2 > bytes.Length) throw new InvalidDataException("download info file is truncated");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(index));
        if (index + 2 + count > bytes.Length) throw new InvalidDataException("download info file is truncated");
        var text = Encoding.UTF8.GetString(bytes, index + 2, count);
        index += 2 + count;
        return text;
    }
}
