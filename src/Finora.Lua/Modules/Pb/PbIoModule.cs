using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// <c>pb.io</c>: <c>read([filename])</c> (a file's bytes, or standard input's), <c>write(...)</c> (to standard output),
/// <c>dump(filename, ...)</c>; each gives its result, or nil and a message. Standard input and output are the
/// interpreter's own streams (through its io library), so they interleave with io.read and io.write exactly.
/// </summary>
internal static unsafe class PbIoModule
{
    public static void Register(PbContext ctx, PbModuleBuilder m)
    {
        var s = m.State;
        var (read, write) = (StdioFunction(m.L, "read"u8), StdioFunction(m.L, "write"u8));
        m.Add("read", L =>
        {
            if (lua_type(L, 1) <= LUA_TNIL)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, read);
                lua_pushstring(L, "*a");
                return lua_pcall(L, 1, 2, 0) == 0 ? 2 : -2;
            }
            try
            {
                var bytes = File.ReadAllBytes(PbArgs.String(L, 1));
                PbLuaValues.PushBytes(L, bytes);
                return 1;
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                return Failure(L, e);
            }
        });
        m.Add("write", L =>
        {
            var top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, write);
            for (var i = 1; i <= top; i++)
            {
                var data = PbArgs.Data(s, L, i, out var length);
                PbLuaValues.PushBytes(L, data, length);
            }
            if (lua_pcall(L, top, 2, 0) != 0) return -2;
            if (lua_type(L, -2) == LUA_TNIL) return 2;
            return Success(L);
        });
        m.Add("dump", L =>
        {
            var path = PbArgs.String(L, 1);
            try
            {
                using var file = File.Create(path);
                Write(s, L, file, 2);
                return Success(L);
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                return Failure(L, e);
            }
        });
    }

    // A registry reference to io.read / io.write as the state has them when pb is opened.
    private static int StdioFunction(lua_State L, ReadOnlySpan<byte> name)
    {
        lua_pushstring(L, "io");
        lua_rawget(L, LUA_GLOBALSINDEX);
        fixed (byte* n = name) lua_pushlstring(L, n, (nuint)name.Length);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static void Write(Finora.Lua.LuaState s, lua_State L, Stream output, int first)
    {
        var top = lua_gettop(L);
        for (var i = first; i <= top; i++) output.Write(PbArgs.DataSpan(s, L, i));
        output.Flush();
    }

    public static bool IsIoFailure(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>A failed file operation as the C library words it, with its errno.</summary>
    public static (string Text, int Errno) Describe(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", 2),
        UnauthorizedAccessException => ("Permission denied", 13),
        PathTooLongException => ("File name too long", 36),
        _ => (e.Message, 5),
    };

    private static int Success(lua_State L)
    {
        lua_pushboolean(L, 1);
        return 1;
    }

    private static int Failure(lua_State L, Exception e)
    {
        lua_pushnil(L);
        lua_pushstring(L, Describe(e).Text);
        return 2;
    }
}
