namespace Pelo;

/// <summary>
/// Receives what the network manager hands to the game on the main thread: the call
/// <c>Network.OnSocket(code, connection, data)</c>. The data span is only valid during the call.
/// </summary>
public interface INetworkEventSink
{
    void OnSocket(int code, int connection, ReadOnlySpan<byte> data);
}
