using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>A Lua value held from C# through a registry reference; dispose to release it.</summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    internal LuaRef(LuaState state, lua_State L, int idx)
    {
        State = state;
        lua_pushvalue(L, idx);
        _reference = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }

    /// <summary>The registry reference; <see cref="LUA_NOREF"/> after release.</summary>
    public int Reference => _reference;

    /// <summary>True while the reference and its state are alive.</summary>
    public bool IsAlive => _reference != LUA_NOREF && !State.IsDisposed;

    internal void PushTo(lua_State L)
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name, "the Lua reference has been released");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _reference);
    }

    /// <summary><see cref="PushTo(lua_State)"/>; a released reference first resets the stack to <paramref name="top"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void PushTo(lua_State L, int top)
    {
        if (!IsAlive) ThrowReleased(L, top);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _reference);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ThrowReleased(lua_State L, int top)
    {
        lua_settop(L, top);
        throw new ObjectDisposedException(GetType().Name, "the Lua reference has been released");
    }

    /// <summary>Drops the reference (the framework's "release").</summary>
    public void Dispose()
    {
        if (_reference == LUA_NOREF) return;
        if (!State.IsDisposed) luaL_unref(State.L, LUA_REGISTRYINDEX, _reference);
        _reference = LUA_NOREF;
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        // Finalisers run on another thread: the state releases the reference on the main thread.
        if (_reference != LUA_NOREF && !State.IsDisposed) State.QueueUnref(_reference);
    }

    public override bool Equals(object? obj) =>
        obj is LuaRef other && other.State == State && IsAlive && other.IsAlive && State.RawEqual(this, other);

    public override int GetHashCode() => State.GetHashCode();
}
