using System.Buffers.Binary;

namespace Pelo;

/// <summary>Growable frame builder of the byte-array send path: after <see cref="Encode"/> it holds one frame.</summary>
public class Vg_MemorySteam
{
    public int clientID;
    public MemoryStream stream = new();
    public MemoryStream commonSteam = new();
    private readonly byte[] m_bytes = new byte[4];

    /// <summary>Appends the 4-byte little-endian length of msg, then msg.</summary>
    public void Encode(byte[] msg)
    {
        var offset = 0;
        AddHeader(msg, ref offset);
        stream.Write(msg, 0, msg.Length);
    }

    private void AddHeader(byte[] msg, ref int offset)
    {
        BinaryPrimitives.WriteInt32LittleEndian(m_bytes, msg.Length);
        stream.Write(m_bytes, 0, m_bytes.Length);
        offset += 4;
    }
}
