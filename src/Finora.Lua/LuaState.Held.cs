using System.Runtime.InteropServices;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>A registry reference held from C#: its holder (weak), and the Lua object's address for values shared by <see cref="Held{T}"/>.</summary>
    private struct TrackedRef
    {
        public GCHandle Holder;
        public int Reference;
        public nint Key;
        /// <summary>The holder was gone at the last sweep; a shared value gets one more collection to be passed again.</summary>
        public bool Orphaned;
    }

    private TrackedRef[] _tracked = new TrackedRef[64];
    private int _trackedTop;
    private readonly Stack<int> _freeSlots = new();

    /// <summary>Slots of the tables and functions handed to C# as arguments or results, by the Lua object's address.</summary>
    private readonly Dictionary<nint, int> _heldSlots = new();
    private int _sweptAtCollection;

    /// <summary>Starts tracking a new reference; returns its slot.</summary>
    internal int Track(LuaRef holder, int reference)
    {
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _trackedTop++;
        if (slot == _tracked.Length) Array.Resize(ref _tracked, slot * 2);
        _tracked[slot] = new TrackedRef { Holder = GCHandle.Alloc(holder, GCHandleType.Weak), Reference = reference };
        return slot;
    }

    /// <summary>Releases the reference of <paramref name="slot"/> and stops tracking it.</summary>
    internal void Release(int slot)
    {
        ref var t = ref _tracked[slot];
        if (!t.Holder.IsAllocated) return;
        luaL_unref(L, LUA_REGISTRYINDEX, t.Reference);
        if (t.Key != 0) _heldSlots.Remove(t.Key);
        t.Holder.Free();
        t = default;
        _freeSlots.Push(slot);
    }

    /// <summary>
    /// The table or function at <paramref name="idx"/> as a <typeparamref name="T"/> shared by everything that
    /// receives it: a value passed again (a pooled bullet's table at every Init, a callback given each frame)
    /// reuses its registry reference, and its holder object while C# keeps it.
    /// </summary>
    internal T Held<T>(lua_State l, int idx, Func<LuaState, lua_State, int, T> create, Func<LuaState, int, int, T> again) where T : LuaRef
    {
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(l) + idx + 1;
        var key = (nint)lua_topointer(l, idx);
        if (_heldSlots.TryGetValue(key, out int slot))
        {
            ref var t = ref _tracked[slot];
            lua_rawgeti(l, LUA_REGISTRYINDEX, t.Reference);
            bool same = lua_rawequal(l, -1, idx) != 0;
            lua_settop(l, -2);
            if (same)
            {
                var holder = t.Holder.Target;
                if (holder is T held && held.IsAlive)
                {
                    held.AddHolder();
                    return held;
                }
                if (holder is null)
                {
                    var revived = again(this, t.Reference, slot);
                    t.Holder.Target = revived;
                    t.Orphaned = false;
                    revived.AddHolder();
                    return revived;
                }
            }
            t.Key = 0;
            _heldSlots.Remove(key);
        }
        var made = create(this, l, idx);
        made.AddHolder();
        _tracked[made.Slot].Key = key;
        _heldSlots[key] = made.Slot;
        return made;
    }

    /// <summary>After a .NET collection: releases the references whose holders C# has dropped (shared values one collection later).</summary>
    private void SweepTracked()
    {
        int collections = GC.CollectionCount(0);
        if (collections == _sweptAtCollection) return;
        _sweptAtCollection = collections;
        for (int slot = 0; slot < _trackedTop; slot++)
        {
            ref var t = ref _tracked[slot];
            if (!t.Holder.IsAllocated) continue;
            if (t.Holder.Target is not null)
            {
                t.Orphaned = false;
                continue;
            }
            if (t.Key != 0 && !t.Orphaned)
            {
                t.Orphaned = true;
                continue;
            }
            Release(slot);
        }
    }

    private void ForgetTracked()
    {
        for (int slot = 0; slot < _trackedTop; slot++)
            if (_tracked[slot].Holder.IsAllocated) _tracked[slot].Holder.Free();
        _tracked = new TrackedRef[64];
        _trackedTop = 0;
        _freeSlots.Clear();
        _heldSlots.Clear();
    }
}
