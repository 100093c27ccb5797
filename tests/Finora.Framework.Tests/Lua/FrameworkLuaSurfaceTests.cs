/*
 * Runs small Lua chunks in a booted LuaWorld and compares what they return, and what they change,
 * with the C# side. The constructor boots the world, and xUnit creates a new instance for each
 * test, so every chunk starts on its own Lua state. Writes are checked through the C# statics,
 * which shows that they reached the real fields and not just a Lua table.
 */
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Lua;

/// <summary>The framework classes as Lua sees them: the listed members, readable and writable statics, nothing else.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class FrameworkLuaSurfaceTests : IDisposable
{
    /// <summary>
    /// Calc exists for the test that calls Lua by dotted name; Main is empty, so booting starts no
    /// game script.
    /// </summary>
    private readonly LuaWorld _world = new("function Main() end\nCalc = { Add = function(a, b) return a + b end }\n");

    public FrameworkLuaSurfaceTests() => _world.Boot();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns every value of the chunk in order. Lua numbers arrive as double, which is why whole
    /// numbers are compared with 3.0 or 7.0.
    /// </summary>
    private object?[] Run(string chunk) => _world.Manager.lua!.DoString(chunk);

    [Fact]
    public void MainStaticsAreReadableAndWritable()
    {
        // The old values are copied into a table before the writes, so the result shows the
        // defaults. fps is read but not returned. The last two values check that instance is set
        // and that fetching it twice gives equal objects in Lua.
        var result = Run("""
            local M = Pelo.Main
            local before = { M.fps, M.lowFPSDurationListen, M.minFPSListen, M.fpsTriggerEventInterval, M.isAppStoreReviewed }
            M.minFPSListen = 15
            M.fpsTriggerEventInterval = 60.5
            M.isAppStoreReviewed = true
            M.preClickBtnName = "Guest"
            M.lowFPSDurationListen = 5
            return before[2], before[3], before[4], before[5], M.instance ~= nil, M.instance == Pelo.Main.instance
            """);

        Assert.Equal([3.0, 20.0, 300.0, false, true, true], result);
        Assert.Equal(15, Pelo.Main.minFPSListen);
        Assert.Equal(60.5f, Pelo.Main.fpsTriggerEventInterval);
        Assert.True(Pelo.Main.isAppStoreReviewed);
        Assert.Equal("Guest", Pelo.Main.preClickBtnName);
        Assert.Equal(5, Pelo.Main.lowFPSDurationListen);
    }

    [Fact]
    public void AppConstSwitchesAreWritableAndItsConstantsAreNot()
    {
        // Writing a constant raises a Lua error; pcall turns it into false, so the chunk can go on
        // and show that AppName kept its value.
        var result = Run("""
            Pelo.AppConst.DebugMode = false
            Pelo.AppConst.CurServerType = "Waiwang"
            local ok = pcall(function() Pelo.AppConst.AppName = "Other" end)
            local okRoot = pcall(function() Pelo.AppConst.FrameworkRoot = "/x" end)
            return ok, okRoot, Pelo.AppConst.AppName, Pelo.AppConst.AssetDir, Pelo.AppConst.LuaByteMode,
                   Pelo.AppConst.LuaEncryptAssetBundle, Pelo.AppConst.EncryptAssetBundle
            """);

        Assert.Equal([false, false, "PeloU", "StreamingAssets", false, true, false], result);
        Assert.False(AppConst.DebugMode);
        Assert.Equal("Waiwang", AppConst.CurServerType);
    }

    [Fact]
    public void UtilCallsLuaByDottedNameAndAnswersPaths()
    {
        // A call to a missing function is expected to return nothing at all, not nil; select("#",
        // ...) counts the results and tells the two apart.
        var result = Run("""
            local U = Pelo.Util
            local sum = U.CallMethod("Calc", "Add", 2, 5)
            local missing = select("#", U.CallMethod("Calc", "Nope"))
            return sum, missing == 0, U.IsiOS(), U.IsOpenHarmony(), U.NetAvailable, U.IsWifi,
                   U.GetPlatformPath(3, "a.txt"), U.GetAssetsPathFromLua("x/y"), U.GetVorkaWebRequestUrl("/tmp/a b")
            """);

        Assert.Equal(7.0, result[0]);
        Assert.Equal([true, false, false, true, true, _world.Box.PersistentPath + "/a.txt", "x/y", "file:///tmp/a%20b"], result[1..]);
    }

    [Fact]
    public void FrameworkConfigAnswersLuaLookups()
    {
        // Lookups of an absent key answer 0 or an empty text, so scripts get a usable value and no
        // error.
        var result = Run("""
            local c = Pelo.FrameworkConfig.Instance
            return c:GetBoolValue("DebugMode"), c:GetIntValue("Absent"), c:GetStringValue("Absent"), c:GetFloat("Absent"),
                   Pelo.BuildConst.abName1, Pelo.BuildConst.FrameworkConfig, Pelo.BuildConst.luaTxtTempDirName
            """);

        Assert.Equal([true, 0.0, "", 0.0, "tgbyhnujmiqazxswedcassetbundle1", "FrameworkConfig.ini", "TempLbytes"], result);
    }

    [Theory]
    [InlineData("return LuaConst")]
    [InlineData("return LuaMgr")]
    [InlineData("return Pelo.INIFile")]
    [InlineData("return Pelo.LuaLoader")]
    [InlineData("return Pelo.Sharper")]
    [InlineData("return Pelo.FrameworkConfig.Instance.IsLoaded")]
    [InlineData("return Pelo.Main.Update")]
    public void UnlistedClassesAndMembersAreNotVisible(string chunk)
    {
        // A hidden name may show itself in two ways, as nil or as a Lua error; both end as null
        // here. An empty result is treated the same, which avoids indexing an empty array.
        object? value;
        try { value = Run(chunk) is { Length: > 0 } r ? r[0] : null; }
        catch (Finora.Lua.LuaException) { value = null; } // a bound class may raise on an unknown member
        Assert.Null(value);
    }
}
