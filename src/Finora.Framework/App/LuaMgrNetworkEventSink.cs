using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>
/// Hands the network manager's calls to <c>Network.OnSocket</c> in the Lua manager's current state, so the
/// calls follow the state across a Lua restart instead of going to a closed one.
/// </summary>
public sealed class LuaMgrNetworkEventSink : INetworkEventSink
{
    private LuaMgr? _manager;
    private LuaState? _state;
    private LuaNetworkEventSink? _sink;

    public void OnSocket(int code, int connection, ReadOnlySpan<byte> data)
    {
        // Looked up only when the manager went away: LuaMgr.Instance would create a new one.
        if (Finora.Engine.Object.IsNull(_manager)) _manager = GameObject.Find(LuaMgr.ObjectName)?.GetComponent<LuaMgr>();
        var state = _manager?.lua;
        if (state == null || state.IsDisposed)
        {
            Debug.LogWarningFormat("Network.OnSocket: no Lua state; event {0} for connection {1} dropped", code, connection);
            return;
        }
        if (!ReferenceEquals(state, _state))
        {
            _state = state;
            _sink = new LuaNetworkEventSink(state);
        }
        _sink!.OnSocket(code, connection, data);
    }
}
