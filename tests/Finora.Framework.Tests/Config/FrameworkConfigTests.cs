/*
 * Checks which copy of FrameworkConfig.ini is loaded on which platform, how its values reach
 * AppConst and what remains after a missing file or a bad value. A test opens a FrameworkSandbox,
 * writes config files into its folders and then runs FrameworkConfig.Instance.Init. Where the
 * config is a plain file, RunToEnd drives the task by hand without an engine; the copy inside an
 * Android package needs a web request, so RunOnEngine steps a real host until the task ends.
 * Values are read back from AppConst or through the typed accessors.
 */
using System.IO.Compression;
using Finora.Engine;
using Finora.Engine.Rendering;
using Pelo;
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Config;

/// <summary>
/// AppConst and FrameworkConfig.Instance are static, so this class shares a collection with the
/// other tests of that state and does not run in parallel with them.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public class FrameworkConfigTests
{
    /// <summary>
    /// The three copies differ in ProductName, which tells a test which one was read.
    /// </summary>
    private const string Packaged = "DebugMode=true\nLuaBundleMode=false\nProductName=Packaged\nCurServerType=Waice\n";
    private const string Persistent = "DebugMode=true\nProductName=Persistent\n";
    private const string Editor = "DebugMode=true\nProductName=Editor\n";

    private static void RunToEnd(System.Collections.IEnumerator task)
    {
        while (task.MoveNext())
        {
            Assert.Null(task.Current); // the file branches never wait on anything
        }
    }

    private static void WriteAllCopies(FrameworkSandbox box)
    {
        box.Write("data/StreamingAssets/pelou/FrameworkConfig.ini", Packaged);
        box.Write("persistent/pelou/FrameworkConfig.ini", Persistent);
        box.Write("data/PeloU/Config/FrameworkConfig.ini", Editor);
    }

    /// <summary>
    /// All three copies exist in every case, so the result shows precedence and not mere presence:
    /// editors take the project's own copy, the listed players the persistent one.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "Persistent")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Persistent")]
    [InlineData(RuntimePlatform.IPhonePlayer, "Persistent")]
    [InlineData(RuntimePlatform.Android, "Persistent")] // a persistent copy is a plain file, no web request
    [InlineData(RuntimePlatform.LinuxEditor, "Editor")]
    [InlineData(RuntimePlatform.OSXEditor, "Editor")]
    public void PersistentCopyWinsExceptInTheEditor(RuntimePlatform platform, string expected)
    {
        using var box = new FrameworkSandbox(platform);
        WriteAllCopies(box);

        RunToEnd(FrameworkConfig.Instance.Init());

        Assert.Equal(expected, AppConst.ProductName);
        Assert.Equal(expected, FrameworkConfig.Instance.GetStringValue("ProductName"));
    }

    [Fact]
    public void PackagedCopyIsReadWhenThereIsNoPersistentOne()
    {
        using var box = new FrameworkSandbox();
        box.Write("data/StreamingAssets/pelou/FrameworkConfig.ini", Packaged);

        RunToEnd(FrameworkConfig.Instance.Init());

        Assert.Equal("Packaged", AppConst.ProductName);
        Assert.Equal("Waice", AppConst.CurServerType);
        Assert.Contains("FrameworkConfig.ini文件内容：\n" + Packaged, box.Log.Messages);
        Assert.Contains("AppConst.InitParams", box.Log.Messages);
    }

    /// <summary>
    /// A file that loads replaces the values even for keys it lacks: a missing bool becomes false
    /// and a missing string empty. The two checks before Init show that DebugMode and BundleUpdate
    /// were true until then.
    /// </summary>
    [Fact]
    public void MissingKeysSetFalseOrEmptyNotTheCompiledInValues()
    {
        using var box = new FrameworkSandbox();
        box.Write("data/StreamingAssets/pelou/FrameworkConfig.ini", "LuaBundleMode=true\n");
        Assert.True(AppConst.DebugMode);
        Assert.True(AppConst.BundleUpdate);

        RunToEnd(FrameworkConfig.Instance.Init());

        Assert.False(AppConst.DebugMode);
        Assert.True(AppConst.LuaBundleMode);
        Assert.False(AppConst.BundleUpdate);
        Assert.Equal("", AppConst.ProductName);
        Assert.Equal("", AppConst.CurServerType);
        Assert.Equal("", AppConst.DefaultChannel);
    }

    [Fact]
    public void SecondInitOnlyLogsAndKeepsValuesLuaChanged()
    {
        using var box = new FrameworkSandbox();
        box.Write("data/StreamingAssets/pelou/FrameworkConfig.ini", Packaged);
        RunToEnd(FrameworkConfig.Instance.Init());
        // Both the value in memory and the file are changed, so a second load would show up as
        // "Other" and a repeated copy into AppConst as "Packaged".
        AppConst.ProductName = "ChangedByLua";
        box.Write("data/StreamingAssets/pelou/FrameworkConfig.ini", "ProductName=Other\n");

        RunToEnd(FrameworkConfig.Instance.Init());

        Assert.Equal("ChangedByLua", AppConst.ProductName);
        Assert.Equal("Packaged", FrameworkConfig.Instance.GetStringValue("ProductName"));
        Assert.Contains("文件[FrameworkConfig.ini]已经加载过！", box.Log.Messages);
    }

    /// <summary>
    /// The same config object is asked before and after its load. Numbers default to 0, strings to
    /// empty and bools to false, both for an absent key and for text that does not parse, such as
    /// "yes". "TRUE" counts as true, so case does not matter.
    /// </summary>
    [Fact]
    public void AccessorsGiveDefaultsBeforeLoadAndForAbsentKeys()
    {
        using var box = new FrameworkSandbox();
        var config = FrameworkConfig.Instance;
        Assert.Equal("", config.GetStringValue("ProductName"));
        Assert.False(config.GetBoolValue("DebugMode"));

        box.Write("data/StreamingAssets/pelou/FrameworkConfig.ini", "Level=7\nRate=0.5\nFlag=TRUE\nWord=yes\n");
        RunToEnd(config.Init());

        Assert.Equal(7, config.GetIntValue("Level"));
        Assert.Equal(0.5f, config.GetFloat("Rate"));
        Assert.True(config.GetBoolValue("Flag"));
        Assert.Equal(0, config.GetIntValue("Absent"));
        Assert.Equal(0f, config.GetFloat("Absent"));
        Assert.False(config.GetBoolValue("Word")); // never fails; the bad value is logged
        Assert.Equal(0, config.GetIntValue("Word"));
    }

    /// <summary>
    /// Keys are applied one after another, and "yes" is no bool. The keys applied before
    /// BundleUpdate keep the file's values, while UseSDK stays false although the file says true.
    /// The file still counts as loaded, so a second Init does not retry it.
    /// </summary>
    [Fact]
    public void BadValueEndsTheLoadAtThatKeyAndKeepsTheFileLoaded()
    {
        using var box = new FrameworkSandbox();
        box.Write("data/StreamingAssets/pelou/FrameworkConfig.ini", "DebugMode=false\nLuaBundleMode=true\nProductName=P\nBundleUpdate=yes\nUseSDK=true\n");

        RunToEnd(FrameworkConfig.Instance.Init());

        Assert.False(AppConst.DebugMode);
        Assert.True(AppConst.LuaBundleMode);
        Assert.Equal("P", AppConst.ProductName);
        Assert.True(AppConst.BundleUpdate);  // compiled-in value: the load stopped at this key
        Assert.False(AppConst.UseSDK);       // compiled-in value
        Assert.Contains(box.Log.Entries, e => e.Type == LogType.Error);
        Assert.True(FrameworkConfig.Instance.IsLoaded);

        RunToEnd(FrameworkConfig.Instance.Init());
        Assert.Contains("文件[FrameworkConfig.ini]已经加载过！", box.Log.Messages);
    }

    /// <summary>
    /// Unlike a file with missing keys, a missing file leaves AppConst untouched and IsLoaded
    /// false. It logs exactly one error, which starts with the path that was tried.
    /// </summary>
    [Fact]
    public void MissingPackagedFileIsLoggedAndLeavesTheCompiledInValues()
    {
        using var box = new FrameworkSandbox();

        RunToEnd(FrameworkConfig.Instance.Init());

        Assert.False(FrameworkConfig.Instance.IsLoaded);
        Assert.True(AppConst.DebugMode);
        Assert.Equal("Finora", AppConst.ProductName);
        var error = Assert.Single(box.Log.Entries, e => e.Type == LogType.Error);
        Assert.StartsWith("文件[" + FrameworkConfig.Instance.pathForApp + "]加载失败:", error.Message);
    }

    [Fact]
    public void PathsAreFixedFromTheFoldersAtCreation()
    {
        using var box = new FrameworkSandbox();
        var config = FrameworkConfig.Instance;

        Assert.Equal(box.DataPath + "/PeloU/Config/FrameworkConfig.ini", config.pathForEditor);
        Assert.Equal(box.PersistentPath + "/pelou/FrameworkConfig.ini", config.persistentDataPath);
        Assert.Equal(box.DataPath + "/StreamingAssets/pelou/FrameworkConfig.ini", config.pathForApp);
    }

    /// <summary>Writes the package archive of emulated Android with the given entries.</summary>
    private static void WritePackage(FrameworkSandbox box, params (string Entry, string Text)[] entries)
    {
        var archive = Path.Combine(box.Root, "Finora.apk");
        // Creating an archive fails when the file already exists, and one test writes the package
        // twice. Deleting a file that is not there does nothing.
        File.Delete(archive);
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (entry, text) in entries)
        {
            // The writer is closed at the end of each pass, as an archive being created allows one
            // open entry at a time. The archive itself is completed when zip is disposed on
            // return.
            using var writer = new StreamWriter(zip.CreateEntry(entry).Open());
            writer.Write(text);
        }
        Application.packageArchivePath = archive;
    }

    /// <summary>Runs Init as a frame task and steps the engine until it ends (the request completes on a worker).</summary>
    private static void RunOnEngine(EngineHost host)
    {
        var runner = new GameObject("runner").AddComponent<Behaviour>();
        var task = runner.StartFrameTask(FrameworkConfig.Instance.Init());
        // A limit in real time, not in frames, because the request ends on another thread; a
        // request that hangs fails the test after 20 seconds instead of blocking the run.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsDone && DateTime.UtcNow < deadline)
        {
            host.Step();
            // Gives the worker thread a chance to run between frames.
            Thread.Yield();
        }
        Assert.True(task.IsDone, "the configuration task did not end");
    }

    [Fact]
    public void AndroidReadsThePackagedCopyByWebRequest()
    {
        using var box = new FrameworkSandbox(RuntimePlatform.Android);
        WritePackage(box, ("assets/pelou/FrameworkConfig.ini", Packaged));
        using var host = new EngineHost(new HeadlessRenderBackend());
        Assert.StartsWith("jar:file://", FrameworkConfig.Instance.pathForApp);

        RunOnEngine(host);

        Assert.Equal("Packaged", AppConst.ProductName);
        Assert.True(FrameworkConfig.Instance.IsLoaded);
    }

    /// <summary>
    /// The first package is valid but lacks the config entry, so the request fails and IsLoaded
    /// stays false. That is what lets the second Init read the new package in the same process,
    /// where a loaded config would only log.
    /// </summary>
    [Fact]
    public void AndroidRequestErrorIsLoggedAndALaterInitTriesAgain()
    {
        using var box = new FrameworkSandbox(RuntimePlatform.Android);
        WritePackage(box, ("assets/other.txt", "x"));
        using var host = new EngineHost(new HeadlessRenderBackend());

        RunOnEngine(host);

        Assert.False(FrameworkConfig.Instance.IsLoaded);
        Assert.Equal("Finora", AppConst.ProductName);
        Assert.Contains(box.Log.Entries, e => e.Type == LogType.Error
            && e.Message.StartsWith("文件[" + FrameworkConfig.Instance.pathForApp + "]加载失败:", StringComparison.Ordinal));

        WritePackage(box, ("assets/pelou/FrameworkConfig.ini", Packaged));
        RunOnEngine(host);
        Assert.Equal("Packaged", AppConst.ProductName);
    }
}
