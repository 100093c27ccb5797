/*
 * Builds the table of C# types that Lua scripts can reach under one module. Each entry starts a
 * builder for a type, names its fields, properties and methods one at a time, and ends with Build,
 * which yields the LuaClass handed to the caller. Exposure is by explicit listing:
 * FrameworkConfig.IsLoaded, for instance, is public but not named here. Names come from nameof, so
 * renaming a C# member still compiles but changes the name passed to the binder, and scripts using
 * the old one must change with it.
 */
using Finora.Lua;

namespace Pelo;

/// <summary>The Lua-visible classes of the application shell, under the module <c>Pelo</c>.</summary>
internal static class AppLuaClasses
{
    /// <summary>
    /// The collection expression is evaluated in full on each call, so calling twice builds five
    /// new LuaClass objects twice; nothing is cached or deferred until enumeration. BuildConst goes
    /// through the typeof overload because C# rejects a static class as a type argument. A new
    /// entry must end in Build to fit the element type. FrameworkConfig.Init returns an enumerator,
    /// so calling it only creates the task; until that has run and parsed a file, GetIntValue gives
    /// 0 and GetStringValue an empty string.
    /// </summary>
    public static IEnumerable<LuaClass> All() =>
    [
        LuaBind.Class<Main>(LuaModules.Pelo)
            .Member(nameof(Main.instance)).Member(nameof(Main.fps)).Member(nameof(Main.fpsPreTriggerEventTime))
            .Member(nameof(Main.lowFPSDurationListen)).Member(nameof(Main.minFPSListen))
            .Member(nameof(Main.fpsTriggerEventInterval)).Member(nameof(Main.isAppStoreReviewed))
            .Member(nameof(Main.preClickBtnName)).Method(nameof(Main.CreateKoEmtityManager))
            .Build(),

        LuaBind.Class(typeof(ServerAddress), LuaModules.Pelo)
            .Member(nameof(ServerAddress.gameHost)).Member(nameof(ServerAddress.loadPort))
            .Member(nameof(ServerAddress.attackPort)).Member(nameof(ServerAddress.httpBase))
            .Member(nameof(ServerAddress.resourcePack)).Member(nameof(ServerAddress.HasGameServer))
            .Member(nameof(ServerAddress.HasHttpServer))
            .Build(),

        LuaBind.Class(typeof(AppConst), LuaModules.Pelo)
            .Member(nameof(AppConst.DebugMode)).Member(nameof(AppConst.LuaBundleMode))
            .Member(nameof(AppConst.LuaEncryptAssetBundle)).Member(nameof(AppConst.EncryptAssetBundle))
            .Member(nameof(AppConst.ProductName)).Member(nameof(AppConst.CurServerType))
            .Member(nameof(AppConst.DefaultChannel)).Member(nameof(AppConst.UseSDK))
            .Member(nameof(AppConst.UseSDCardLua)).Member(nameof(AppConst.BundleUpdate))
            .Member(nameof(AppConst.LuaByteMode)).Member(nameof(AppConst.AppName))
            .Member(nameof(AppConst.AssetDir)).Member(nameof(AppConst.FrameworkRoot))
            .Method(nameof(AppConst.InitParams))
            .Build(),

        LuaBind.Class(typeof(BuildConst), LuaModules.Pelo)
            .Member(nameof(BuildConst.nameByHash)).Member(nameof(BuildConst.hashKey)).Member(nameof(BuildConst.isLuajit))
            .Member(nameof(BuildConst.luaTxtTempDirName)).Member(nameof(BuildConst.protoTxtTempDirName))
            .Member(nameof(BuildConst.PackagePaths)).Member(nameof(BuildConst.ABExt))
            .Member(nameof(BuildConst.outputTempPathKey)).Member(nameof(BuildConst.outputPathKey))
            .Member(nameof(BuildConst.buildVersionKey)).Member(nameof(BuildConst.fragmentingConfigName))
            .Member(nameof(BuildConst.fileListName)).Member(nameof(BuildConst.appFileListName))
            .Member(nameof(BuildConst.listFileName)).Member(nameof(BuildConst.FrameworkConfig))
            .Member(nameof(BuildConst.UpdateConfig)).Member(nameof(BuildConst.abName1))
            .Member(nameof(BuildConst.abName2)).Member(nameof(BuildConst.abName3))
            .Member(nameof(BuildConst.appFileAppend))
            .Build(),

        LuaBind.Class<FrameworkConfig>(LuaModules.Pelo)
            .Member(nameof(FrameworkConfig.Instance)).Method(nameof(FrameworkConfig.Init))
            .Method(nameof(FrameworkConfig.GetStringValue)).Method(nameof(FrameworkConfig.GetBoolValue))
            .Method(nameof(FrameworkConfig.GetIntValue)).Method(nameof(FrameworkConfig.GetFloat))
            .Build(),
    ];
}
