/*
 * Describes to the Lua binder which members of the platform bridges, the focus behaviour and the
 * native-call allow list scripts may use. All builds one LuaClass per type, chaining the chosen
 * members before Build closes the description. The member names come from nameof, so renaming a C#
 * member also changes the name handed to the binder, and scripts using the old one must follow.
 * MakeDelegate is the only hand-written Lua function here; the other entries refer to existing C#
 * members.
 */
using lua_State = nint;
using Finora.Lua;
using static Finora.Lua.Interop.LuaNative;

namespace Pelo;

/// <summary>The Lua-visible classes of the platform bridges and the app-focus behaviour.</summary>
internal static unsafe class PlatformLuaClasses
{
    /// <summary>
    /// The list is filled in full on each call, not lazily, so every call builds new descriptions.
    /// NativeCallables is bound through its Type because a static class cannot be a type argument.
    /// </summary>
    public static IEnumerable<LuaClass> All() =>
    [
        LuaBind.Class<AndroidPlatform>("")
            .Member(nameof(AndroidPlatform.Instance)).Method(nameof(AndroidPlatform.Init))
            .Method(nameof(AndroidPlatform.CallJavaFunc)).Method(nameof(AndroidPlatform.CallJavaStaticFunc))
            .Method(nameof(AndroidPlatform.CallJavaActivityFunc)).Method(nameof(AndroidPlatform.CallJavaActivityStaticFunc))
            .Method(nameof(AndroidPlatform.CallJavaActivityFuncGetString)).Method(nameof(AndroidPlatform.CallNativeFuncGetString))
            .Method(nameof(AndroidPlatform.CallNativeFuncGetInt)).Method(nameof(AndroidPlatform.CallJavaActivityFuncGetInt))
            .Method(nameof(AndroidPlatform.CallJavaFuncTest)).Method(nameof(AndroidPlatform.CallCSharpFunc))
            .Method(nameof(AndroidPlatform.CallPureCSharpFunc))
            .Build(),

        LuaBind.Class<IosPlatform>("")
            .Member(nameof(IosPlatform.Instance)).Method(nameof(IosPlatform.CallOCFunc)).Method(nameof(IosPlatform.CallOCFuncEa))
            .Method(nameof(IosPlatform.CallCSharpFunc)).Method(nameof(IosPlatform.CallPureCSharpFunc))
            .Build(),

        LuaBind.Class<PCPlatform>("")
            .Member(nameof(PCPlatform.Instance)).Method(nameof(PCPlatform.Init))
            .Method(nameof(PCPlatform.InitWCPCSdk)).Method(nameof(PCPlatform.InitWWPCSdk))
            .Method(nameof(PCPlatform.CallCSharpSdkFunc))
            .Build(),

        LuaBind.Class<SwitchToBackground>("")
            .Method(nameof(SwitchToBackground.AddSTBLuaDelegate)).Method(nameof(SwitchToBackground.RemoveSTBLuaDelegate))
            .Function(nameof(SwitchToBackground.STBLuaDelegate), MakeDelegate)
            .Build(),

        LuaBind.Class(typeof(NativeCallables), LuaModules.Pelo)
            .Method(nameof(NativeCallables.AllowModule)).Method(nameof(NativeCallables.AllowEvent))
            .Method(nameof(NativeCallables.IsModuleAllowed)).Method(nameof(NativeCallables.IsEventAllowed))
            .Build(),
    ];

    // SwitchToBackground.STBLuaDelegate(fn): the callback type as scripts construct it; a Lua function
    // already is one, so it is handed back as it is.
    private static int MakeDelegate(LuaState s, lua_State L)
    {
        // Cuts the stack to the first argument, or pads it with nil when there is none, so (fn, x)
        // leaves just fn as the single result.
        lua_settop(L, 1);
        return 1;
    }
}
