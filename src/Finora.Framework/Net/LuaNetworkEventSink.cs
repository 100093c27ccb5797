using lua_State = nint;
using Finora.Engine;
using Finora.Lua;
using static Finora.Lua.Interop.LuaNative;

namespace Pelo;

/// <summary>
/// Calls the Lua function <c>Network.OnSocket(code, connection, data)</c> with the body as a Lua string.
/// The function is looked up by name on every call (so Lua may replace it) without allocating.
/// </summary>
public sealed unsafe class LuaNetworkEventSink : INetworkEventSink
{
    private const string FunctionName = "Network.OnSocket";
    private static readonly byte[] ModuleKey = "Network"u8.ToArray();
    private static readonly byte[] FunctionKey = "OnSocket"u8.ToArray();

    private readonly LuaState _state;

    public LuaNetworkEventSink(LuaState state) => _state = state;

    public void OnSocket(int code, int connection, ReadOnlySpan<byte> data)
    {
        if (_state.IsDisposed)
        {
            Debug.LogWarning("Network.OnSocket: the Lua state is closed");
            return;
        }
        var l = _state.L;
        var top = lua_gettop(l);
        if (!PushFunction(l, top)) return;
        lua_pushinteger(l, code);
        lua_pushinteger(l, connection);
        byte empty = 0;
        fixed (byte* bytes = data) lua_pushlstring(l, data.Length == 0 ? &empty : bytes, (nuint)data.Length);
        _state.PCall(l, 3, 0, top);
    }

    // Plain tables are read raw; anything else goes through the binding layer's lookup, which logs a miss.
    private bool PushFunction(lua_State l, int top)
    {
        fixed (byte* module = ModuleKey) lua_pushlstring(l, module, (nuint)ModuleKey.Length);
        lua_rawget(l, LUA_GLOBALSINDEX);
        if (lua_type(l, -1) == LUA_TTABLE)
        {
            fixed (byte* function = FunctionKey) lua_pushlstring(l, function, (nuint)FunctionKey.Length);
            lua_rawget(l, -2);
            lua_remove(l, -2);
            if (lua_type(l, -1) == LUA_TFUNCTION) return true;
        }
        lua_settop(l, top);
        using var found = _state.GetFunction(FunctionName);
        if (found == null) return false;
        found.PushTo(l);
        return true;
    }
}
