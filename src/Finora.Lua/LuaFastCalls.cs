/*
 * Runs C# members for LuaJIT FFI calls that pass only numbers. Register puts a member and its
 * state into a slot of a shared table, and EntryPoint gives the native address for the member's
 * arity. CallN then finds the entry by slot, turns the object id into a target through Self and
 * invokes the member's delegate. Exceptions end in Fail, which leaves a message and a flag on the
 * state until TakeError collects them.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>
/// The entry points LuaJIT's FFI calls for <see cref="LuaFastAttribute"/> members: one per arity,
/// taking (slot, object id or 0, numbers...) and returning a double. They never touch the Lua state;
/// a failure sets the state's flag in native memory and keeps the message, which the Lua wrapper fetches
/// (<see cref="TakeError"/>) and raises after the call has returned.
/// </summary>
internal static unsafe class LuaFastCalls
{
    private struct Entry
    {
        public LuaState? State;
        public LuaFastMember? Member;
    }

    private static readonly object Gate = new();
    /// <summary>
    /// Calls index this array without taking the lock, so growing it swaps in a filled copy; a call
    /// already holding a ref keeps its old entry.
    /// </summary>
    private static Entry[] s_entries = new Entry[256];
    private static readonly Stack<int> FreeSlots = new();
    private static int s_next = 1;

    /// <summary>
    /// Arity counts only the double arguments, not slot and id. Each pointer's signature must match
    /// its CallN method exactly.
    /// </summary>
    public static nint EntryPoint(int arity) => arity switch
    {
        0 => (nint)(delegate* unmanaged[Cdecl]<int, int, double>)&Call0,
        1 => (nint)(delegate* unmanaged[Cdecl]<int, int, double, double>)&Call1,
        2 => (nint)(delegate* unmanaged[Cdecl]<int, int, double, double, double>)&Call2,
        3 => (nint)(delegate* unmanaged[Cdecl]<int, int, double, double, double, double>)&Call3,
        _ => throw new ArgumentOutOfRangeException(nameof(arity)),
    };

    public static int Register(LuaState state, LuaFastMember member)
    {
        lock (Gate)
        {
            // Freed slots are reused first, the latest one first. Otherwise s_next rises by one,
            // so a single doubling is enough: slot 256 grows the first array to 512.
            int slot = FreeSlots.Count > 0 ? FreeSlots.Pop() : s_next++;
            if (slot >= s_entries.Length)
            {
                var grown = new Entry[s_entries.Length * 2];
                Array.Copy(s_entries, grown, s_entries.Length);
                s_entries = grown;
            }
            s_entries[slot] = new Entry { State = state, Member = member };
            return slot;
        }
    }

    public static void Free(int slot)
    {
        lock (Gate)
        {
            // Clearing drops the references to the state and the member. The slot can be handed
            // out again at once, so free it only once and only when Lua will no longer call it.
            s_entries[slot] = default;
            FreeSlots.Push(slot);
        }
    }

    /// <summary>Pushes the message of the state's last failed fast call and clears its flag.</summary>
    public static int TakeError(LuaState state, lua_State L)
    {
        lua_pushstring(L, state.FastMessage ?? "fast call failed");
        state.FastMessage = null;
        *state.FastFailed = 0;
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double Call0(int slot, int id)
    {
        ref var entry = ref s_entries[slot];
        var state = entry.State!;
        state.FastDepth++;
        // Unsafe.As does not check the type: Invoke must really be a delegate with this number of
        // doubles. Self runs inside the try, so a destroyed object is reported through Fail too,
        // and finally restores FastDepth on either path.
        try { return Unsafe.As<Func<object?, double>>(entry.Member!.Invoke)(Self(ref entry, id)); }
        catch (Exception e) { return Fail(state, entry.Member, e); }
        finally { state.FastDepth--; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double Call1(int slot, int id, double a)
    {
        ref var entry = ref s_entries[slot];
        var state = entry.State!;
        state.FastDepth++;
        try { return Unsafe.As<Func<object?, double, double>>(entry.Member!.Invoke)(Self(ref entry, id), a); }
        catch (Exception e) { return Fail(state, entry.Member, e); }
        finally { state.FastDepth--; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double Call2(int slot, int id, double a, double b)
    {
        ref var entry = ref s_entries[slot];
        var state = entry.State!;
        state.FastDepth++;
        try { return Unsafe.As<Func<object?, double, double, double>>(entry.Member!.Invoke)(Self(ref entry, id), a, b); }
        catch (Exception e) { return Fail(state, entry.Member, e); }
        finally { state.FastDepth--; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double Call3(int slot, int id, double a, double b, double c)
    {
        ref var entry = ref s_entries[slot];
        var state = entry.State!;
        state.FastDepth++;
        try { return Unsafe.As<Func<object?, double, double, double, double>>(entry.Member!.Invoke)(Self(ref entry, id), a, b, c); }
        catch (Exception e) { return Fail(state, entry.Member, e); }
        finally { state.FastDepth--; }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static object? Self(ref Entry entry, int id)
    {
        // Id 0 stands for no object, so the member receives a null target.
        if (id == 0) return null;
        var o = entry.State!.Objects.Get(id);
        if (LuaObjectState.IsDestroyed(o)) ThrowDestroyed(entry.Member!.Owner);
        return o;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowDestroyed(Type owner) => throw new LuaException($"attempt to use a destroyed {LuaNames.Of(owner)}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double Fail(LuaState state, LuaFastMember? member, Exception e)
    {
        try
        {
            // A LuaException message is used alone; others get a prefix, as in "Name:
            // InvalidOperationException: text".
            state.FastMessage = e is LuaException ? e.Message : $"{member?.QualifiedName ?? "?"}: {e.GetType().Name}: {e.Message}";
        }
        catch
        {
            // Building the text can itself throw, and an exception leaving an unmanaged entry
            // point would end the process.
            state.FastMessage = "error while reporting an error";
        }
        *state.FastFailed = 1;
        // This 0 is only a filler; the flag, not the value, tells the caller that the call failed.
        return 0;
    }
}
