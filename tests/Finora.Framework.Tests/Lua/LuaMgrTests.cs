/*
 * Boots the framework in a LuaWorld and checks the life of LuaMgr: start-up order, search paths,
 * calls by dotted name, closing and restarting. The script's Main appends "run" to a static C#
 * field, which outlives any single Lua state, so the length of that text tells how often Main ran.
 * ReStart only asks for a restart; the tests must step frames before they look at the new state,
 * loader and loop.
 */
using Finora.Engine;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Lua;

[Collection(FrameworkStateCollection.Name)]
public class LuaMgrTests
{
    /// <summary>
    /// The "or" lets a null field count as empty text on the first run. Calc gives the tests a
    /// dotted name to call, and Restart lets Lua ask for the replacement of the state it runs in.
    /// </summary>
    private const string CountingMain = """
        function Main()
          Pelo.Main.preClickBtnName = (Pelo.Main.preClickBtnName or "") .. "run"
        end
        Calc = {}
        function Calc.Add(a, b) return a + b end
        function Restart() Pelo.Util.ReStartLuaState() end
        """;

    [Fact]
    public void BootLogsInOrderRunsMainAndAttachesTheFramePump()
    {
        using var world = new LuaWorld(CountingMain);

        var main = world.Boot();

        var persistent = world.Box.PersistentPath;
        var messages = world.Box.Log.Messages.ToList();
        // IndexOf gives -1 for a missing line. The first check demands 0 or more and each later
        // one a larger index, so a line that was never logged fails as well as one out of order.
        int At(string line) => messages.IndexOf(line);
        Assert.True(At("Main Awake " + persistent) >= 0);
        Assert.True(At("Main Awake " + persistent) < At("Main Start " + persistent));
        Assert.True(At("Main Start " + persistent) < At("Main Init Lua " + persistent));
        Assert.True(At("Main Init Lua " + persistent) < At("LuaMgr Init"));
        Assert.True(At("LuaMgr Init") < At("InitLuaBundle()False"));
        Assert.Equal("run", Pelo.Main.preClickBtnName);
        Assert.Same(main, Pelo.Main.instance);
        Assert.True(main.gameObject.IsDontDestroyOnLoad);
        Assert.True(world.Manager.gameObject.IsDontDestroyOnLoad);
        Assert.NotNull(world.Manager.loop);
        Assert.Equal(LuaMgr.ObjectName, world.Manager.gameObject.name);
    }

    /// <summary>
    /// Debug mode puts two framework script folders ahead of the data folder. Main.lua lies in the
    /// data folder, which both lists contain, so Main runs in either mode.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SearchPathsFollowDebugMode(bool debugMode)
    {
        using var world = new LuaWorld(CountingMain, "DebugMode=" + debugMode + "\n");

        world.Boot();

        var data = world.Box.DataPath;
        string[] expected = debugMode
            ? [data + "/PeloU/Lua/?.lua", data + "/PeloU/Lubind/Lua/?.lua", data + "/?.lua"]
            : [data + "/?.lua"];
        Assert.Equal(expected, world.Manager.loader!.SearchPaths);
        Assert.Contains("InitLuaPath(1)" + data + "/StreamingAssets/", world.Box.Log.Messages);
        Assert.Contains("InitLuaPath(2)" + data, world.Box.Log.Messages);
        Assert.Equal("run", Pelo.Main.preClickBtnName);
    }

    [Fact]
    public void CallFunctionFindsDottedNamesAndReturnsNothingForMissingOnes()
    {
        using var world = new LuaWorld(CountingMain);
        world.Boot();

        // Lua numbers come back as doubles in an array of results, so 2 + 3 is compared with 5.0.
        // Util.CallMethod reaches the same function with the table and function names given apart.
        Assert.Equal([5.0], world.Manager.CallFunction("Calc.Add", 2, 3));
        Assert.Equal([7.0], Util.CallMethod("Calc", "Add", 3, 4));

        // A missing function and a missing table both give null, not an empty array, and no
        // exception reaches the caller.
        Assert.Null(world.Manager.CallFunction("Calc.Missing"));
        Assert.Null(world.Manager.CallFunction("Nowhere.Fn", 1));
        Assert.Null(Util.CallMethod("ResolutionManager", "OnFPSLowDown"));
        Assert.Contains(world.Box.Log.Messages, m => m.Contains("Nowhere.Fn"));
    }

    [Fact]
    public void LuaErrorInACalledFunctionIsLoggedAndGivesNothing()
    {
        using var world = new LuaWorld(CountingMain + "\nfunction Fails() error('broken on purpose') end\n");
        world.Boot();

        // The error is caught inside the call and logged. The caller sees null, the same as for a
        // missing function, so only the log tells the two apart.
        Assert.Null(world.Manager.CallFunction("Fails"));
        Assert.Contains(world.Box.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("broken on purpose"));
    }

    [Fact]
    public void CloseThenRestartRunsMainAgainOnANewState()
    {
        using var world = new LuaWorld(CountingMain);
        world.Boot();
        var manager = world.Manager;
        var firstState = manager.lua;
        var firstLoader = manager.loader;

        // Close takes effect at once: the state is disposed and the loop gone before any frame is
        // stepped.
        manager.Close();
        Assert.True(manager.IsClose());
        Assert.Null(manager.loop);
        Assert.True(firstState!.IsDisposed);
        Assert.Null(manager.CallFunction("Calc.Add", 1, 2)); // nothing to call, and no failure
        world.Host.Step(2);                                  // frames run without Lua

        manager.ReStart();
        // The restart finishes during these frames; checking straight after ReStart would be too
        // early.
        world.Host.Step(6);

        Assert.False(manager.IsClose());
        Assert.NotSame(firstState, manager.lua);
        Assert.NotSame(firstLoader, manager.loader);
        // The shared instance must follow the new loader, because the old one has lost its search
        // paths.
        Assert.Same(manager.loader, Finora.Lua.LuaFileLoader.Instance);
        Assert.Equal("runrun", Pelo.Main.preClickBtnName);
        Assert.NotNull(manager.loop);
        Assert.Equal([5.0], manager.CallFunction("Calc.Add", 2, 3));
    }

    [Fact]
    public void RestartFromLuaWaitsForAFixedStepThenRebuilds()
    {
        using var world = new LuaWorld(CountingMain);
        world.Boot();
        var manager = world.Manager;
        var firstState = manager.lua!;
        var firstLoader = manager.loader!;

        // The request comes from a function running on the state that is to be replaced, so it may
        // only be noted here; disposing now would pull the state from under its own call.
        manager.CallFunction("Restart");
        Assert.False(firstState.IsDisposed); // nothing is torn down inside the Lua call

        world.Host.Step(6);

        Assert.True(firstState.IsDisposed);
        // An empty list shows that the old loader was disposed and not merely dropped.
        Assert.Empty(firstLoader.SearchPaths);
        Assert.Equal("runrun", Pelo.Main.preClickBtnName);
        // Three is the debug-mode count, and LuaWorld turns debug mode on by default.
        Assert.Equal(3, manager.loader!.SearchPaths.Count); // not doubled by the second start
    }

    [Fact]
    public void SecondRestartRequestDuringARestartIsIgnored()
    {
        using var world = new LuaWorld(CountingMain);
        world.Boot();
        var manager = world.Manager;

        manager.ReStart();
        manager.ReStart();
        world.Host.Step(6);

        Assert.Equal("runrun", Pelo.Main.preClickBtnName); // "Main" ran once more, not twice
        // Loopers already marked as destroyed are left out, so the count covers live ones only;
        // two would pump each frame twice.
        Assert.Single(manager.GetComponents<LuaLooper>(), l => !l.IsDestroyed());
        Assert.Contains("LuaMgr ReStart ignored: a restart is already under way", world.Box.Log.Messages);

        manager.ReStart(); // a finished restart allows the next one
        world.Host.Step(6);
        Assert.Equal("runrunrun", Pelo.Main.preClickBtnName);
    }

    [Fact]
    public void MissingEntryScriptIsReportedAndStartUpContinues()
    {
        using var world = new LuaWorld("-- placeholder");
        // LuaWorld writes Main.lua in its constructor, so the file has to go after that and before
        // Boot, which loads it.
        File.Delete(Path.Combine(world.Box.DataPath, "Main.lua"));

        var main = world.Boot();

        Assert.Contains(world.Box.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("Main.lua"));
        Assert.NotNull(world.Manager.loop);
        Assert.True(main.gameObject.IsDontDestroyOnLoad);
    }

    [Fact]
    public void EngineAndFrameworkClassesAreBound()
    {
        using var world = new LuaWorld(CountingMain);
        world.Boot();

        // The assignment must reach the static C# field, which is checked directly below. The
        // setting is read with a colon because it is a method of an instance, and it comes back as
        // the text "true", while IsAndroid gives a real boolean.
        var result = world.Manager.lua!.DoString("""
            Pelo.AppConst.ProductName = "FromLua"
            return Pelo.AppConst.AppName, Pelo.AppConst.FrameworkRoot, Pelo.BuildConst.fileListName,
                   Pelo.FrameworkConfig.Instance:GetStringValue("DebugMode"), Pelo.Util.IsAndroid(),
                   Pelo.Util.GetPlatformPath(Pelo.Util.DataPath), Pelo.Main.minFPSListen
            """);

        Assert.Equal("FromLua", AppConst.ProductName);
        Assert.Equal(["PeloU", world.Box.DataPath + "/PeloU", "files.txt", "true", false, world.Box.DataPath + "/StreamingAssets/", 20.0], result);
    }
}
