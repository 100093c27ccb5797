/*
 * Writes a message to the log as hexadecimal text and checks that the text parses back.
 */
using Finora.Engine;

namespace Pelo;

public partial class Vg_NetManager
{
    /// <summary>Logs a message as hexadecimal text and parses the text back; failures are logged, nothing is returned.</summary>
    public void DebugDecodeMsg(string? _decodeStr, MemoryStream? _decodeData, int _svrFrame)
    {
        try
        {
            // Thrown into the handler below, so a null stream becomes a log line.
            if (_decodeData == null) throw new ArgumentNullException(nameof(_decodeData), "no message stream given");
            if (_decodeStr == null)
            {
                var bytes = _decodeData.ToArray();
                _decodeStr = DebugTool.GetBytesString(bytes, 0, bytes.Length);
            }
            Debug.LogFormat("DebugDecodeMsg1 svrFrame = {0}, decodeData_len = {1}, decodeStr = {2}", _svrFrame, _decodeData.Length, _decodeStr);
            // Parsed only so that a bad digit throws; the mask drops an odd last character, so 7
            // characters are parsed as 6.
            Convert.FromHexString(_decodeStr.AsSpan(0, _decodeStr.Length & ~1));
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }
    }
}
