using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Finora.Lua.Interop;

/// <summary>The small native library of the binding layer (native/finora_lua.c).</summary>
internal static unsafe class FinoraNative
{
    public const string Lib = "finora-lua-native";

    /// <summary>Value of <c>FINORA_USERDATA_MAGIC</c>: marks userdata created by this layer.</summary>
    public const int UserdataMagic = 0x46694C75;

    [DllImport(Lib)] public static extern void finora_set_dispatch(delegate* unmanaged<lua_State, int, int> fn);
    [DllImport(Lib), SuppressGCTransition] public static extern int finora_take_released(int state, int* output, int max);
    [DllImport(Lib), SuppressGCTransition] public static extern int finora_released_count();
    /// <summary>The C function that enters callback <paramref name="id"/> with the id built in, or 0 when the id needs <see cref="Trampoline"/>.</summary>
    [DllImport(Lib)] public static extern lua_CFunction finora_thunk(int id);

    /// <summary>Address of <c>finora_trampoline</c>, the C function every managed callback is entered through.</summary>
    public static lua_CFunction Trampoline => LuaLibraryResolver.NativeExport("finora_trampoline");

    /// <summary>C functions that bracket a guarded Lua finalizer: no managed function is entered in between.</summary>
    public static lua_CFunction FinalizerEnter => LuaLibraryResolver.NativeExport("finora_finalizer_enter");
    public static lua_CFunction FinalizerLeave => LuaLibraryResolver.NativeExport("finora_finalizer_leave");

    /// <summary>Address of <c>finora_print</c>, the global print (upvalue 1: the function that writes its line).</summary>
    public static lua_CFunction Print => LuaLibraryResolver.NativeExport("finora_print");

    /// <summary>Address of <c>finora_interrupt_hook</c>, the count hook that stops a running call.</summary>
    public static nint InterruptHook => LuaLibraryResolver.NativeExport("finora_interrupt_hook");

    /// <summary>Address of <c>finora_gc</c>, the <c>__gc</c> of every object userdata.</summary>
    public static lua_CFunction Gc => LuaLibraryResolver.NativeExport("finora_gc");
}

/// <summary>A state's call counters and interrupt request; must match <c>finora_interrupt</c> in finora_lua.c.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaInterruptBlock
{
    public const int MessageSize = 248;
    public int Epoch;
    public int Depth;
    public int Target;
    public int Hits;
    public fixed byte Message[MessageSize];
}

/// <summary>Layout of an object userdata; must match <c>finora_userdata</c> in finora_lua.c.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaUserdata
{
    public int Magic;
    public int State;
    public int Object;
    public int Reserved;
}
