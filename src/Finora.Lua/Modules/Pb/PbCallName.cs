using System.Runtime.InteropServices;
using Finora.Lua.Interop;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// The text of a stock argument error: the running function's name as the caller wrote it ("?" when the
/// call site names none) and, for a method call, the argument count without self.
/// </summary>
internal static unsafe class PbCallName
{
    public static string ArgumentError(lua_State L, int argument, string text)
    {
        var ar = default(Debug);
        string? name = null, namewhat = null;
        if (lua_getstack(L, 0, &ar) != 0 && lua_getinfo(L, "n", &ar) != 0)
        {
            name = Marshal.PtrToStringUTF8(ar.Name);
            namewhat = Marshal.PtrToStringUTF8(ar.NameWhat);
        }
        name ??= "?";
        if (namewhat == "method" && --argument == 0) return $"calling '{name}' on bad self ({text})";
        return $"bad argument #{argument} to '{name}' ({text})";
    }

    // lua_Debug of the 5.1 API; the tail is spare room, as the native helper keeps it.
    [StructLayout(LayoutKind.Sequential)]
    private struct Debug
    {
        public int Event;
        public nint Name;
        public nint NameWhat;
        public nint What;
        public nint Source;
        public int CurrentLine;
        public int Nups;
        public int LineDefined;
        public int LastLineDefined;
        public fixed byte ShortSrc[60];
        public int CallInfo;
        public fixed byte Spare[256];
    }

    [DllImport(LuaNative.Lib)] private static extern int lua_getstack(lua_State L, int level, Debug* ar);
    [DllImport(LuaNative.Lib)] private static extern int lua_getinfo(lua_State L, [MarshalAs(UnmanagedType.LPStr)] string what, Debug* ar);
}
