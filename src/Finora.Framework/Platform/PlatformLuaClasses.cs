using Finora.Lua;

namespace Pelo;

/// <summary>The Lua-visible classes of the platform bridges and the app-focus behaviour.</summary>
internal static class PlatformLuaClasses
{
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
            .Function(nameof(SwitchToBackground.STBLuaDelegate), LuaCallbackKinds.PassFunction)
            .Build(),

        LuaBind.Class(typeof(NativeCallables), LuaModules.Pelo)
            .Method(nameof(NativeCallables.AllowModule)).Method(nameof(NativeCallables.AllowEvent))
            .Method(nameof(NativeCallables.IsModuleAllowed)).Method(nameof(NativeCallables.IsEventAllowed))
            .Build(),
    ];
}
