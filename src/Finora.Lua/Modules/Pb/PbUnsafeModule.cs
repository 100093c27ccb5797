/*
 * Lets scripts hand raw addresses to the schema loader, the decoder and new slices, and obtain
 * such addresses from Lua data. The functions that read outside memory first go through Pointer,
 * which checks the address and the length argument after it. The use function instead switches
 * which type database the context works with.
 */
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// <c>pb.unsafe</c>: <c>load</c>, <c>decode</c> and <c>slice</c> over bytes held outside Lua (a light userdata and a
/// length), <c>touserdata</c> giving such a pointer, and <c>use("global" | "local")</c> choosing between the
/// process-wide type database and this state's. An address range that is not mapped memory is an error, not a crash.
/// </summary>
internal static unsafe class PbUnsafeModule
{
    public static void Register(PbContext ctx, PbModuleBuilder m, int sliceMetatable)
    {
        var s = m.State;
        m.Add("load", L =>
        {
            var p = Pointer(L, 1, out var length);
            var (ok, offset) = ctx.Database.Load(new ReadOnlySpan<byte>(p, length));
            lua_pushboolean(L, ok ? 1 : 0);
            lua_pushnumber(L, offset + 1);
            return 2;
        });
        m.Add("decode", L =>
        {
            // The type name comes first here, so the pointer and length are arguments 2 and 3. A
            // table at 4 is passed on by its index, and 0 means there is none.
            var p = Pointer(L, 2, out var length);
            var type = PbArgs.MessageType(ctx, L, 1);
            PbDecoder.Decode(ctx, L, type, p, length, lua_type(L, 4) == LUA_TTABLE ? 4 : 0);
            return 1;
        });
        m.Add("slice", L =>
        {
            var p = Pointer(L, 1, out var length);
            PbSliceModule.PushNew(s, L, new ReadOnlySpan<byte>(p, length), sliceMetatable);
            return 1;
        });
        m.Add("touserdata", L =>
        {
            byte* p = null;
            var length = 0;
            // Other values give a null pointer and length 0, which Pointer rejects if passed back.
            // A light userdata keeps nothing alive, so the caller must hold on to the source while
            // using the address.
            if (lua_type(L, 1) == LUA_TSTRING || s.ObjectAt(L, 1) is PbBuffer or PbSlice) p = PbArgs.Data(s, L, 1, out length);
            lua_pushlightuserdata(L, p);
            lua_pushnumber(L, length);
            return 2;
        });
        m.Add("use", L =>
        {
            var name = PbArgs.String(L, 1);
            // An unknown name throws before the assignment, leaving the choice as it was.
            ctx.UseGlobal = name switch
            {
                "global" => true,
                "local" => false,
                _ => throw new PbException(1, $"\"global\" or \"local\" expected, got '{name}'"),
            };
            lua_pushboolean(L, PbDatabase.Global.HasLoaded ? 1 : 0);
            return 1;
        });
    }

    private static byte* Pointer(lua_State L, int idx, out int byteCount)
    {
        if (lua_type(L, idx) != LUA_TLIGHTUSERDATA || lua_touserdata(L, idx) == null)
            throw new PbException(idx, "userdata expected, got " + PbLuaValues.TypeName(L, idx));
        var p = (byte*)lua_touserdata(L, idx);
        var length = PbArgs.Number(L, idx + 1);
        // The length is checked as a floating-point number before the casts: 2.5 and NaN both fail
        // the Floor comparison, while 0 passes.
        if (length < 0 || length > int.MaxValue || length != Math.Floor(length)) throw new PbException(idx + 1, $"length {length} is not a byte count");
        if (!PbMemory.IsMapped(p, (long)length)) throw new PbException(idx, $"{(nint)p:X} .. +{length} is not readable memory");
        byteCount = (int)length;
        return p;
    }
}
