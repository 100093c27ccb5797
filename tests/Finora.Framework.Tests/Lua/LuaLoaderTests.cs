/*
 * Checks where LuaLoader takes a script from, by putting competing copies of a script into a
 * sandbox and reading back the text that wins. A test sets the static AppConst switches and writes
 * its index first, then gets a loader from NewLoader or LoaderWithSources and asserts on ReadFile,
 * FindFile, FindFileError or the log. The switches and LuaFileLoader.Instance are shared by the
 * whole process, so the class belongs to the framework-state collection, whose tests do not run in
 * parallel with one another.
 */
using System.Text;
using Finora.Engine;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Lua;

[Collection(FrameworkStateCollection.Name)]
public sealed class LuaLoaderTests : IDisposable
{
    private readonly FrameworkSandbox _box = new();
    /// <summary>
    /// The loader made last, or null in tests that only call Sharper. NewLoader replaces it and
    /// Dispose releases it.
    /// </summary>
    private LuaLoader? _loader;

    public void Dispose()
    {
        // The loader goes before the sandbox, because its search path points into the sandbox
        // folder.
        _loader?.Dispose();
        _box.Dispose();
    }

    /// <summary>
    /// One script name, "Game/Hello", available from three sources: the embedded resources, a search
    /// folder, and (when asked) the override folder; each copy says where it came from.
    /// </summary>
    private LuaLoader LoaderWithSources(bool bundleMode, bool debugMode, bool sdCard = false)
    {
        // The line feed matters: an index entry without one is dropped, as
        // EmbedIndexTakesLinesEndingInLineFeedAsTheyAre shows.
        _box.Write("data/Resources/VIZ/embed_files.txt", "Game/Hello.lua.bytes\n");
        _box.Write("data/Resources/VIZ/Game/Hello.lua.bytes", "embedded");
        _box.Write("scripts/Game/Hello.lua", "folder");
        AppConst.LuaBundleMode = bundleMode;
        AppConst.DebugMode = debugMode;
        AppConst.UseSDCardLua = sdCard;
        return NewLoader();
    }

    /// <summary>
    /// The former loader is disposed before the next is built, since creating a loader sets the
    /// shared LuaFileLoader.Instance and disposing one clears it.
    /// </summary>
    private LuaLoader NewLoader()
    {
        _loader?.Dispose();
        _loader = new LuaLoader();
        _loader.Init();
        // The "?" stands for the script name, so "Game/Hello" becomes scripts/Game/Hello.lua. It
        // is the one pattern of a fresh loader, which is why tests that want their own list remove
        // SearchPaths[0].
        _loader.AddSearchPath(Path.Combine(_box.Root, "scripts") + "/?.lua");
        return _loader;
    }

    /// <summary>
    /// Null stays null, so a script that was not found differs from an empty one.
    /// </summary>
    private static string? Text(byte[]? bytes) => bytes == null ? null : Encoding.UTF8.GetString(bytes);

    [Theory]
    [InlineData(true, false, "embedded")]  // bundle mode: embedded wins over the (absent) bundles
    [InlineData(true, true, "embedded")]   // bundle mode ignores debug mode
    [InlineData(false, false, "embedded")] // release: embedded before search paths
    [InlineData(false, true, "folder")]    // debug: embedded scripts are ignored
    public void SourceOrderFollowsTheModes(bool bundleMode, bool debugMode, string expected)
    {
        var loader = LoaderWithSources(bundleMode, debugMode);
        Assert.Equal(expected, Text(loader.ReadFile("Game/Hello")));
    }

    [Fact]
    public void BundleModeNeverReadsSearchFolders()
    {
        var loader = LoaderWithSources(bundleMode: true, debugMode: false);
        // "Other" exists only in the search folder and is not in the embed index. The second read,
        // with bundle mode off, proves that the file can be found and that the mode alone hid it.
        _box.Write("scripts/Other.lua", "return 1");

        Assert.Null(loader.ReadFile("Other"));
        Assert.NotNull(NewLoaderWithBundleMode(false).ReadFile("Other"));
    }

    private LuaLoader NewLoaderWithBundleMode(bool bundleMode)
    {
        AppConst.LuaBundleMode = bundleMode;
        return NewLoader();
    }

    /// <summary>
    /// The first three names keep their full path below Lua/, while "Finora/Lua/Boot" loses its
    /// "Finora/Lua/" and becomes Lua/Boot.lua. Bundle mode is on, so the override folder comes
    /// before that source too.
    /// </summary>
    [Theory]
    [InlineData("GameCore/Fish", "Lua/GameCore/Fish.lua")]
    [InlineData("CommonEx/Ui/List", "Lua/CommonEx/Ui/List.lua")]
    [InlineData("Net/Socket", "Lua/Net/Socket.lua")]
    [InlineData("Finora/Lua/Boot", "Lua/Boot.lua")]
    public void OverrideFolderWinsForItsPrefixes(string name, string overridePath)
    {
        var loader = LoaderWithSources(bundleMode: true, debugMode: false, sdCard: true);
        _box.Write("persistent/" + overridePath, "override");

        Assert.Equal("override", Text(loader.ReadFile(name)));
        Assert.Contains("ReadFile Path:" + name, _box.Log.Messages);
    }

    [Fact]
    public void OverrideFolderServesOnlyItsPrefixes()
    {
        var loader = LoaderWithSources(bundleMode: false, debugMode: true, sdCard: true);
        // The file lies just where an override would be, but "Game/" is not a prefix the folder
        // serves, so the copy in the search folder is returned.
        _box.Write("persistent/Lua/Game/Hello.lua", "override");

        Assert.Equal("folder", Text(loader.ReadFile("Game/Hello")));
    }

    [Fact]
    public void MissingOverrideFolderFallsThroughAndIsLookedForOnce()
    {
        var loader = LoaderWithSources(bundleMode: false, debugMode: true, sdCard: true);

        Assert.Equal("folder", Text(loader.ReadFile("Game/Hello")));
        // The override folder appears only after the first read has found it missing. "GameCore/"
        // is an override prefix, so a second look would return "late"; getting "folder" proves
        // that the first answer was kept.
        _box.Write("persistent/Lua/GameCore/Late.lua", "late");
        _box.Write("scripts/GameCore/Late.lua", "folder");
        Assert.Equal("folder", Text(loader.ReadFile("GameCore/Late")));

        Assert.True(loader.hadCheckSDCard);
        Assert.False(loader.haveLuaInSDCard);
        // Two reads leave one log line, and it names Game/Hello: the look for the folder happens
        // at the first read, even for a name outside the override prefixes.
        var checks = _box.Log.Messages.Where(m => m.Contains("hadCheckSDCard")).ToList();
        Assert.Equal(["ReadFile Game/Hello hadCheckSDCard == true! haveLuaInSDCard == False"], checks);
    }

    [Fact]
    public void OverrideFolderIsNotLookedForWhenTheSwitchIsOff()
    {
        var loader = LoaderWithSources(bundleMode: false, debugMode: true);
        _box.Write("persistent/Lua/Game/Hello.lua", "override");

        Assert.Equal("folder", Text(loader.ReadFile("Game/Hello")));
        // The flag carries the proof here, since Game/Hello would come from the search folder in
        // either case.
        Assert.False(loader.hadCheckSDCard);
    }

    [Fact]
    public void ListedEmbeddedScriptWithoutItsResourceIsLoggedAndSkipped()
    {
        // The index promises a script whose resource is never written. With debug mode off the
        // embedded source is tried first, logs the failure and lets the search folder answer.
        _box.Write("data/Resources/VIZ/embed_files.txt", "Gone.lua.bytes\n");
        _box.Write("scripts/Gone.lua", "folder");
        AppConst.DebugMode = false;
        var loader = NewLoader();

        Assert.Equal("folder", Text(loader.ReadFile("Gone")));
        Assert.Contains("ReadFile \"Gone\" Error! (VIZ/Gone.lua)", _box.Log.Messages);
    }

    /// <summary>
    /// Both spellings reach the index entry "Main.lua.bytes", so callers may leave the extension
    /// out.
    /// </summary>
    [Theory]
    [InlineData("Main")]
    [InlineData("Main.lua")]
    public void EmbeddedNameWithOrWithoutExtension(string name)
    {
        _box.Write("data/Resources/VIZ/embed_files.txt", "Main.lua.bytes\n");
        _box.Write("data/Resources/VIZ/Main.lua.bytes", "embedded main");
        AppConst.DebugMode = false;

        Assert.Equal("embedded main", Text(NewLoader().ReadFile(name)));
    }

    [Fact]
    public void EmbedIndexTakesLinesEndingInLineFeedAsTheyAre()
    {
        // Four entries give two keys: the repeated A counts once, B keeps its carriage return
        // because lines are cut at the line feed only, and Last is dropped for want of a closing
        // line feed.
        _box.Write("data/Resources/VIZ/embed_files.txt", "A.lua.bytes\nB.lua.bytes\r\nA.lua.bytes\nLast.lua.bytes");

        var map = Sharper.GenEmbedLuaFileList();

        Assert.Equal(["A.lua.bytes", "B.lua.bytes\r"], map.Keys.Order(StringComparer.Ordinal));
        Assert.All(map.Values, v => Assert.Equal("embed", v));
    }

    [Fact]
    public void MissingEmbedIndexGivesAnEmptyMap() => Assert.Empty(Sharper.GenEmbedLuaFileList());

    /// <summary>
    /// The first flag is for folder q and the second for p. Pattern p is added first, so it wins
    /// when both folders hold the file.
    /// </summary>
    [Theory]
    [InlineData(false, true, "/p/x.lua")]
    [InlineData(true, true, "/p/x.lua")]
    [InlineData(true, false, "/q/x.lua")]
    [InlineData(false, false, null)]
    public void FindFileTakesTheFirstPatternWithAFile(bool inQ, bool inP, string? expected)
    {
        var loader = NewLoader();
        loader.RemoveSearchPath(loader.SearchPaths[0]);
        var p = Path.Combine(_box.Root, "p");
        var q = Path.Combine(_box.Root, "q");
        loader.AddSearchPath(p + "/?.lua");
        loader.AddSearchPath(q + "/?.lua");
        if (inP) _box.Write("p/x.lua", "");
        if (inQ) _box.Write("q/x.lua", "");

        // The short expected paths are turned into sandbox paths here; a null expectation stays
        // null and means that no pattern matched.
        Assert.Equal(expected?.Replace("/p/", p + "/").Replace("/q/", q + "/"), loader.FindFile("x.lua"));
        // "x", "x.lua" and "Assets/x" must lead to the same file, as the prefix is dropped and the
        // extension added when absent.
        Assert.Equal(expected == null ? null : loader.FindFile("x"), loader.FindFile("Assets/x"));
    }

    /// <summary>
    /// A name that is empty, or becomes so once "Assets/" is dropped, gives an empty string and not
    /// null.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Assets/", "")]
    [InlineData("/abs/file", "/abs/file.lua")]   // rooted names are not checked
    [InlineData("/abs/file.lua", "/abs/file.lua")]
    public void FindFileSpecialNames(string name, string expected) =>
        Assert.Equal(expected, NewLoader().FindFile(name));

    [Fact]
    public void AddAndRemoveSearchPath()
    {
        var loader = NewLoader();
        Assert.True(loader.AddSearchPath("/a/?.lua"));
        // An equal pattern is refused with false, so the list holds it once and a single removal
        // is enough.
        Assert.False(loader.AddSearchPath("/a/?.lua"));
        Assert.True(loader.AddSearchPath("/b/?.lua", front: true));
        Assert.Equal("/b/?.lua", loader.SearchPaths[0]);
        Assert.Equal("/a/?.lua", loader.SearchPaths[^1]);
        Assert.True(loader.RemoveSearchPath("/a/?.lua"));
        Assert.False(loader.RemoveSearchPath("/a/?.lua"));
    }

    /// <summary>
    /// Each pattern gives one line, and an extension already present is not doubled. The bundle
    /// name comes from the folder part in lower case with underscores: Game/Ui gives
    /// lua_game_ui.bundle, and no folder gives lua.bundle.
    /// </summary>
    [Theory]
    [InlineData(false, "Game/Ui/Panel.lua", "\n\tno file '/s/Game/Ui/Panel.lua'\n\tno file '/t/Game/Ui/Panel.lua'")]
    [InlineData(true, "Game/Ui/Panel", "\n\tno file '/s/Game/Ui/Panel.lua'\n\tno file '/t/Game/Ui/Panel.lua'\n\tno file 'Panel.lua' in lua_game_ui.bundle")]
    [InlineData(true, "Main", "\n\tno file '/s/Main.lua'\n\tno file '/t/Main.lua'\n\tno file 'Main.lua' in lua.bundle")]
    public void FindFileErrorListsEveryPatternAndTheBundleInBundleMode(bool bundleMode, string name, string expected)
    {
        AppConst.LuaBundleMode = bundleMode;
        var loader = NewLoader();
        loader.RemoveSearchPath(loader.SearchPaths[0]);
        loader.AddSearchPath("/s/?.lua");
        loader.AddSearchPath("/t/?.lua");

        Assert.Equal(expected, loader.FindFileError(name));
        // Patterns do not apply to a rooted name, so there is no list of tried files to report.
        Assert.Null(loader.FindFileError("/rooted/name"));
    }

    [Fact]
    public void DisposeForgetsTheInstanceAndTheSearchPaths()
    {
        var loader = NewLoader();
        Assert.Same(loader, Finora.Lua.LuaFileLoader.Instance);

        loader.Dispose();

        Assert.Empty(loader.SearchPaths);
        Assert.False(Finora.Lua.LuaFileLoader.HasInstance);
        // Clearing the field keeps the test's own Dispose from disposing this loader again.
        _loader = null;
    }

    [Fact]
    public void LuaAliasDropsEveryAssetsFolder() =>
        Assert.Equal("Common/Util", Sharper.GetLuaAlias("Assets/Common/Assets/Util"));
}
