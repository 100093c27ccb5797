using System.Collections;
using System.Text;
using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;
using Pelo;

namespace Finora.Framework.Tests.Assets;

[Collection(FrameworkStateCollection.Name)]
public sealed class ScriptBundleTests : IDisposable
{
    private readonly FrameworkSandbox _sandbox = new();
    private readonly EngineHost _host = new(new HeadlessRenderBackend());
    private readonly LuaLoader _loader = new();

    public ScriptBundleTests()
    {
        Sharper.abnames.Clear();
        AppConst.LuaBundleMode = true;
        _loader.Init();
    }

    public void Dispose()
    {
        _loader.Dispose();
        Sharper.abnames.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        _sandbox.Dispose();
    }

    private static string MainBundle => Sharper.MainScriptBundleName();

    private static byte[] ScriptBundle(string name, params (string Script, string Source)[] scripts)
    {
        var builder = new AssetBundleBuilder(name);
        foreach (var (script, source) in scripts) builder.AddTextAsset("Assets/TempLbytes/" + script + ".lua.bytes", Encoding.UTF8.GetBytes(source));
        return builder.Build();
    }

    private void WritePackaged(string bundleName, byte[] bytes, bool encrypt)
    {
        var path = Path.Combine(Util.DataPath, bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, encrypt ? AES.Encrypt(bytes, Sharper.GetTheKey("")) : bytes);
    }

    private void WriteList(params string[] lines)
    {
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllText(Util.DataPath + BuildConst.fileListName, string.Concat(lines.Select(l => l + "\n")));
    }

    private void Mount()
    {
        var runner = new GameObject("runner").AddComponent<TaskRunner>();
        var task = runner.StartFrameTask(Sharper.AddLuaBundles(_loader));
        for (var i = 0; i < 100 && !task.IsDone; i++) _host.Step();
        Assert.True(task.IsDone);
    }

    private sealed class TaskRunner : Behaviour
    {
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Main_bundle_serves_scripts_by_name(bool encrypted)
    {
        AppConst.LuaEncryptAssetBundle = encrypted;
        WritePackaged(MainBundle, ScriptBundle(MainBundle, ("Main", "return 'main'"), ("Common/Util", "return 'util'")), encrypted);
        WriteList(MainBundle + "|0123456789abcdef0123456789abcdef|100");

        Mount();

        Assert.Equal("return 'main'", Text(_loader.ReadZipFile("Main")));
        Assert.Equal("return 'util'", Text(_loader.ReadZipFile("Assets/Common/Util")));
        Assert.Equal("return 'main'", Text(_loader.ReadFile("Main")));
        Assert.Equal("return 'main'", Text(_loader.ReadFile("Main.lua")));
        Assert.Null(_loader.ReadZipFile("Missing"));
        Assert.Contains("ReadZipFile>>>Assets/TempLbytes/Missing.lua.bytes", _sandbox.Log.Messages);
        Assert.Equal([MainBundle], Sharper.abnames.Keys);
    }

    [Fact]
    public void List_skips_other_extensions_missing_bundles_and_names_leaving_the_folder()
    {
        AppConst.LuaEncryptAssetBundle = false;
        WritePackaged("lua/lua_net.abl", ScriptBundle("lua_net.abl", ("Client", "return 'net'")), encrypt: false);
        WriteList(
            "upper.ABL|x",
            "missing.abl|x",
            "../outside.abl|x",
            "login.bundle|x",
            "lua/lua_net.abl|x");

        Mount();

        var missing = Util.DataPath + "missing.abl";
        Assert.Contains("AddBundle>>>Not Exists>>>" + missing, _sandbox.Log.Messages);
        Assert.DoesNotContain(_sandbox.Log.Messages, m => m.Contains("upper.ABL", StringComparison.OrdinalIgnoreCase) && m.StartsWith("AddBundle>>>" + Util.DataPath));
        Assert.Contains("AddBundle>>>refused>>>../outside.abl", _sandbox.Log.Messages);
        Assert.Equal(["lua_net.abl"], _loader.zipMap.Keys);
    }

    [Fact]
    public void Directory_bundles_serve_scripts_by_folder()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("lua_net")
            .AddTextAsset("Client.lua.bytes", Encoding.UTF8.GetBytes("return 'net'"))
            .AddTextAsset("Main.lua.bytes", Encoding.UTF8.GetBytes("return 'top'"))
            .Build())!;
        _loader.AddSearchBundle("lua_net", bundle);
        _loader.AddSearchBundle("lua", bundle);

        Assert.Equal("return 'net'", Text(_loader.ReadZipFile("Net/Client")));
        Assert.Equal("return 'top'", Text(_loader.ReadZipFile("Main.lua")));
        Assert.Null(_loader.ReadZipFile("Other/Client"));

        _loader.RemoveSearchBundle("lua_net");
        Assert.True(Finora.Engine.Object.IsNull(bundle));
    }

    [Fact]
    public void Enciphered_variant_prefers_the_persistent_copy_and_reports_damage()
    {
        AppConst.LuaEncryptAssetBundle = true;
        WritePackaged(MainBundle, ScriptBundle(MainBundle, ("Main", "return 'packaged'")), encrypt: true);
        var persistent = Path.Combine(_sandbox.PersistentPath, AppConst.AppName.ToLowerInvariant(), MainBundle);
        Directory.CreateDirectory(Path.GetDirectoryName(persistent)!);
        File.WriteAllBytes(persistent, AES.Encrypt(ScriptBundle(MainBundle, ("Main", "return 'updated'")), Sharper.GetTheKey("")));
        WritePackaged("damaged.abl", new byte[64], encrypt: false);
        WriteList(MainBundle + "|x", "damaged.abl|x");

        Mount();

        Assert.Contains("AddBundleWithDecrypt>>1>" + persistent, _sandbox.Log.Messages);
        Assert.Equal("return 'updated'", Text(_loader.ReadFile("Main")));
        Assert.Contains("jmdamaged.abl失败", _sandbox.Log.Messages);
    }

    [Fact]
    public void Disposing_the_loader_unloads_its_bundles()
    {
        AppConst.LuaEncryptAssetBundle = false;
        WritePackaged(MainBundle, ScriptBundle(MainBundle, ("Main", "return 1")), encrypt: false);
        WriteList(MainBundle + "|x");
        Mount();
        var bundle = _loader.zipMap[MainBundle];

        _loader.Dispose();

        Assert.True(Finora.Engine.Object.IsNull(bundle));
        Assert.Empty(_loader.zipMap);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    private static string? Text(byte[]? bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);
}
