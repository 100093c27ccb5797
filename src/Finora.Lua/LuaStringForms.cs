using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>
/// <c>AsBytes(s)</c> and <c>AsText(s)</c>: a Lua string marked for the byte-array or the text form of a
/// member that has both in the same position (a table holding the string, with a metatable of the
/// state's own). A byte-array parameter takes a plain string or an <c>AsBytes</c> value, a string
/// parameter a plain string or an <c>AsText</c> value; anything else reads them as tables.
/// </summary>
internal static class LuaStringForms
{
    public const int None = 0;
    public const int Bytes = 1;
    public const int Text = 2;

    /// <summary>Reads the wrapped string of the wrapper at <paramref name="idx"/> with <paramref name="read"/>.</summary>
    public static T Read<T>(lua_State L, int idx, Func<lua_State, int, T> read)
    {
        lua_rawgeti(L, idx, 1);
        try { return read(L, -1); }
        finally { lua_settop(L, -2); }
    }
}
