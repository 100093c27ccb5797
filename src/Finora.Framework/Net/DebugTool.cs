namespace Pelo;

/// <summary>Debugging aids for message bytes.</summary>
public static class DebugTool
{
    /// <summary>Lowercase hexadecimal of _bytes[_offset, _len); _len is an end index, not a count.</summary>
    public static string GetBytesString(byte[] _bytes, int _offset, int _len)
    {
        if (_offset >= _len) return "";
        return Convert.ToHexStringLower(_bytes, _offset, _len - _offset);
    }
}
