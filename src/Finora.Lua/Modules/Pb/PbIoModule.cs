using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// <c>pb.io</c>: <c>read([filename])</c> (a file's bytes, or standard input's), <c>write(...)</c> (to standard output),
/// <c>dump(filename, ...)</c>; each gives its result, or nil and a message.
/// </summary>
internal static class PbIoModule
{
    public static void Register(PbContext ctx, PbModuleBuilder m)
    {
        var s = m.State;
        m.Add("read", L =>
        {
            try
            {
                byte[] bytes;
                if (lua_type(L, 1) <= LUA_TNIL)
                {
                    using var input = Console.OpenStandardInput();
                    using var copy = new MemoryStream();
                    input.CopyTo(copy);
                    bytes = copy.ToArray();
                }
                else bytes = File.ReadAllBytes(PbArgs.String(L, 1));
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
            try
            {
                using var output = Console.OpenStandardOutput();
                Write(s, L, output, 1);
                return Success(L);
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                return Failure(L, e);
            }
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
