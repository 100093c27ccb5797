/*
 * Records network events in memory so that tests can pick out one connection's notices (code 101)
 * or messages (code 104).
 */
using System.Text;
using Pelo;

namespace Finora.Framework.Tests.Net;

/// <summary>Stands where Lua's Network.OnSocket is: keeps every call in order.</summary>
internal sealed class RecordingSink : INetworkEventSink
{
    public readonly List<(int Code, int Connection, byte[] Data)> Calls = new();

    /// <summary>
    /// The span is valid only during the call, so its bytes are copied before being kept.
    /// </summary>
    public void OnSocket(int code, int connection, ReadOnlySpan<byte> data) => Calls.Add((code, connection, data.ToArray()));

    public IEnumerable<string> Notices(int connection) =>
        Calls.Where(c => c.Code == 101 && c.Connection == connection).Select(c => Encoding.ASCII.GetString(c.Data));

    public List<byte[]> Messages(int connection) =>
        Calls.Where(c => c.Code == 104 && c.Connection == connection).Select(c => c.Data).ToList();
}
