using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>
/// A Lua value held from C# through a registry reference; dispose to release it. There is no finaliser:
/// the state tracks every reference through a weak handle and releases those C# has dropped at its next
/// safe point after a collection (<see cref="LuaState.ReleasePending"/>), on the main thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;
    private static long s_created;

    internal LuaRef(LuaState state, lua_State L, int idx)
    {
        State = state;
        Interlocked.Increment(ref s_created);
        lua_pushvalue(L, idx);
        _reference = luaL_ref(L, LUA_REGISTRYINDEX);
        Slot = state.Track(this, _reference);
    }

    /// <summary>A new holder object for a reference the state still tracks in <paramref name="slot"/> (its former holder was collected).</summary>
    internal LuaRef(LuaState state, int reference, int slot)
    {
        State = state;
        _reference = reference;
        Slot = slot;
    }

    /// <summary>Registry references made so far in the process (values passed again reuse theirs).</summary>
    public static long CreatedCount => Interlocked.Read(ref s_created);

    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }

    /// <summary>The state's tracking slot of this reference.</summary>
    internal int Slot { get; }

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

    /// <summary>Holders of a value handed out by <see cref="LuaState.Held{T}"/> (0: not shared).</summary>
    private int _holders;

    /// <summary>One more holder of a shared value: each may dispose it; the last dispose releases it.</summary>
    internal void AddHolder() => _holders++;

    /// <summary>Drops the reference (the framework's "release"); of a shared value, drops one holder.</summary>
    public void Dispose()
    {
        if (_reference == LUA_NOREF) return;
        if (_holders > 1)
        {
            _holders--;
            return;
        }
        if (!State.IsDisposed) State.Release(Slot);
        _reference = LUA_NOREF;
    }

    public override bool Equals(object? obj) =>
        obj is LuaRef other && other.State == State && IsAlive && other.IsAlive && State.RawEqual(this, other);

    public override int GetHashCode() => State.GetHashCode();
}
