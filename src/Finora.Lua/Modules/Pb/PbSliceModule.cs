/*
 * Builds the Lua functions of a slice, a read cursor over a private copy of some bytes. Creating
 * or resetting one copies the data and starts at level 1; enter pushes a narrower view, unpack
 * reads through the top view and leave pops back. The closures share only the slice found at
 * argument 1, whose views hold absolute 0-based offsets with an exclusive end. Register returns
 * the metatable reference that PushNew needs for slices made elsewhere.
 */
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// <c>pb.slice</c>: <c>new(data [, i [, j]])</c> (also <c>pb.slice(...)</c>), and the methods of a <c>pb.Slice</c>:
/// reset, delete, result, level, enter, leave, unpack, tohex, fromhex; <c>#s</c> (bytes left) and <c>tostring(s)</c>.
/// Positions given and returned are 1-based in the current view.
/// </summary>
internal static unsafe class PbSliceModule
{
    public static int Register(PbContext ctx, PbModuleBuilder m)
    {
        var s = m.State;
        // The closure of new captures this variable, not its value, so it sees the reference
        // assigned at the end of Register, which must happen before a script calls new.
        var metatable = 0;
        m.Add("new", l =>
        {
            // Calling the module table itself passes that table as argument 1, so the data then
            // starts at argument 2.
            var first = lua_type(l, 1) == LUA_TTABLE ? 2 : 1;
            var slice = new PbSlice();
            Reset(s, l, slice, first);
            PbUserdata.Push(s, l, slice, metatable);
            return 1;
        });
        m.Add("reset", l =>
        {
            Reset(s, l, Self(s, l), 2);
            lua_settop(l, 1);
            return 1;
        });
        m.Add("delete", l =>
        {
            // The userdata stays usable afterwards, as an empty slice back at level 1.
            Self(s, l).Reset([], 0, 0);
            return 0;
        });
        m.Add("result", l =>
        {
            var slice = Self(s, l);
            ref var view = ref slice.Current;
            var length = view.End - view.Start;
            // The range starts at the cursor by default: with Start 10 and Pos 12, i is 3. Range
            // works relative to the view, so view.Start is added back below; the cursor does not
            // move.
            var (start, end) = PbArgs.Range(length, PbArgs.OptInt(l, 2, view.Pos - view.Start + 1), PbArgs.OptInt(l, 3, -1));
            PbLuaValues.PushBytes(l, slice.Data.AsSpan(view.Start + start, end - start));
            return 1;
        });
        m.Add("tohex", l =>
        {
            var slice = Self(s, l);
            ref var view = ref slice.Current;
            var (start, end) = PbArgs.Range(view.End - view.Start, PbArgs.OptInt(l, 2, view.Pos - view.Start + 1), PbArgs.OptInt(l, 3, -1));
            PbQueryFunctions.PushHex(l, slice.Data.AsSpan(view.Start + start, end - start));
            return 1;
        });
        m.Add("fromhex", l =>
        {
            var slice = Self(s, l);
            var bytes = PbQueryFunctions.FromHex(PbArgs.DataSpan(s, l, 2));
            slice.Reset(bytes, 0, bytes.Length);
            lua_settop(l, 1);
            return 1;
        });
        m.Add("level", l =>
        {
            var slice = Self(s, l);
            if (lua_type(l, 2) <= LUA_TNIL)
            {
                lua_pushnumber(l, slice.Depth);
                return 1;
            }
            var n = (int)PbArgs.Number(l, 2);
            // Negative levels count from the innermost: at depth 3, -1 becomes 3 and -3 becomes 1.
            // Level 0 or one out of range returns nothing.
            if (n < 0) n = slice.Depth + n + 1;
            if (n < 1 || n > slice.Depth) return 0;
            var view = slice.Views[n - 1];
            // These positions count from the start of the copied data. End takes no + 1 because an
            // exclusive 0-based end equals the inclusive 1-based one: Start 2 and End 5 give 3 and
            // 5.
            lua_pushnumber(l, view.Pos + 1);
            lua_pushnumber(l, view.Start + 1);
            lua_pushnumber(l, view.End);
            return 3;
        });
        m.Add("enter", l =>
        {
            var slice = Self(s, l);
            // Views has a fixed length, so a full stack is refused before the cursor or the depth
            // changes.
            if (slice.Depth == PbSlice.MaxLevels) throw new PbException($"a slice keeps at most {PbSlice.MaxLevels} levels");
            ref var view = ref slice.Current;
            PbSlice.View inner;
            if (lua_type(l, 2) <= LUA_TNIL)
            {
                fixed (byte* data = slice.Data)
                {
                    var r = new PbReader(data, view.Pos, view.End);
                    if (!r.TryLength(out var offset, out var length)) throw new PbException($"bytes wireformat expected at offset {view.Pos - view.Start + 1}");
                    // The outer cursor moves past the whole value now, so leave resumes after it.
                    // With a length byte of 3 at offset 4, the inner view is 5 to 8 and the outer
                    // Pos becomes 8.
                    view.Pos = r.Pos;
                    inner = new PbSlice.View { Pos = offset, Start = offset, End = offset + length };
                }
            }
            else
            {
                // An explicit range opens a view without moving the outer cursor.
                var (start, end) = PbArgs.Range(view.End - view.Start, (int)PbArgs.Number(l, 2), PbArgs.OptInt(l, 3, -1));
                inner = new PbSlice.View { Pos = view.Start + start, Start = view.Start + start, End = view.Start + end };
            }
            slice.Views[slice.Depth++] = inner;
            lua_settop(l, 1);
            return 1;
        });
        m.Add("leave", l =>
        {
            var slice = Self(s, l);
            var n = PbArgs.OptInt(l, 2, 1);
            // Leaving as many levels as there are is allowed but stops at level 1: from depth 3,
            // both 2 and 3 end there. A negative count leaves none.
            if (n > slice.Depth) throw new PbException($"level ({n}) exceed max level {slice.Depth}");
            slice.Depth = Math.Max(1, slice.Depth - Math.Max(n, 0));
            lua_settop(l, 1);
            lua_pushnumber(l, slice.Depth);
            return 2;
        });
        m.Add("unpack", l =>
        {
            if (lua_type(l, 2) != LUA_TSTRING) throw new PbException(2, "string expected, got " + PbLuaValues.TypeName(l, 2));
            var format = PbLuaValues.StringSpan(l, 2);
            // The current view goes by reference, so cursor moves made by Unpack stay in the
            // slice; the format's own arguments start at 3.
            if (s.ObjectAt(l, 1) is PbSlice slice)
                fixed (byte* data = slice.Data)
                    return PbFormat.Unpack(ctx, l, data, ref slice.Current, format, 3);
            // A string or a buffer: a view of its bytes for this call.
            var bytes = PbArgs.Data(s, l, 1, out var length);
            var view = new PbSlice.View { Pos = 0, Start = 0, End = length };
            return PbFormat.Unpack(ctx, l, bytes, ref view, format, 3);
        });
        metatable = PbUserdata.CreateMetatable(s, m.L, "pb.Slice", m.Table,
            m.Wrap("__len", l => { lua_pushnumber(l, Self(s, l).Left); return 1; }),
            m.Wrap("__tostring", l => { lua_pushstring(l, Self(s, l).ToString()); return 1; }));
        PbBufferModule.SetCallable(m);
        return metatable;
    }

    private static PbSlice Self(LuaState s, lua_State L) =>
        s.ObjectAt(L, 1) as PbSlice ?? throw new PbException(1, "pb.Slice expected, got " + PbLuaValues.TypeName(L, 1));

    // slice(data [, i [, j]]) or slice() for an empty one.
    private static void Reset(Finora.Lua.LuaState s, lua_State L, PbSlice slice, int first)
    {
        // The comparison covers both a missing argument and nil.
        if (lua_type(L, first) <= LUA_TNIL)
        {
            slice.Reset([], 0, 0);
            return;
        }
        // The full data is copied even when i and j narrow the view, so start and end remain valid
        // offsets into the copy.
        var bytes = PbArgs.DataSpan(s, L, first);
        var (start, end) = PbArgs.Range(bytes.Length, PbArgs.OptInt(L, first + 1, 1), PbArgs.OptInt(L, first + 2, -1));
        slice.Reset(bytes, start, end);
    }

    /// <summary>A slice over a copy of bytes held elsewhere (for pb.unsafe.slice).</summary>
    public static void PushNew(Finora.Lua.LuaState s, lua_State L, ReadOnlySpan<byte> bytes, int metatable)
    {
        // Reset copies the bytes, so the new slice does not depend on the caller's memory after
        // this returns.
        var slice = new PbSlice();
        slice.Reset(bytes, 0, bytes.Length);
        PbUserdata.Push(s, L, slice, metatable);
    }
}
