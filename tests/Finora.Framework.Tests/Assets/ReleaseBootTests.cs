/*
 * Boots the framework in release mode against a sandboxed data folder and checks that Main comes
 * from an enciphered script bundle instead of the script folder. The folder and the bundle each
 * define a Main that sets the Lua global `booted` to a different text, so its value shows which
 * one ran. The same check follows a restart.
 */
using System.Text;
using Finora.Engine;
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;
using Pelo;

namespace Finora.Framework.Tests.Assets;

[Collection(FrameworkStateCollection.Name)]
public sealed class ReleaseBootTests
{
    [Fact]
    public void Release_mode_runs_main_from_the_enciphered_script_bundle_and_again_after_a_restart()
    {
        // The table is static and outlives a test, so it is emptied both before and after.
        Sharper.abnames.Clear();
        using var world = new LuaWorld("function Main() booted = 'from folder' end",
            "DebugMode=false\nLuaBundleMode=true\nLuaEncryptAssetBundle=true\n");
        var bundleName = Sharper.MainScriptBundleName();
        var bundle = new AssetBundleBuilder(bundleName)
            .AddTextAsset("Assets/TempLbytes/Main.lua.bytes", Encoding.UTF8.GetBytes("boots = (boots or 0) + 1; function Main() booted = 'from bundle' end"))
            .Build();
        world.Box.Write("data/StreamingAssets/" + bundleName, "");
        var enciphered = AES.Encrypt(bundle, Sharper.GetTheKey(""));
        File.WriteAllBytes(Path.Combine(world.Box.DataPath, "StreamingAssets", bundleName), enciphered);
        // MD5 and length are taken from the enciphered bytes, as they lie on disk.
        world.Box.Write("data/StreamingAssets/files.txt", bundleName + "|" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(enciphered)) + "|" + enciphered.Length + "\n");

        world.Boot();
        for (var i = 0; i < 20 && world.Manager.lua?["booted"] is null; i++) world.Host.Step();

        Assert.True("from bundle" == (string?)world.Global("booted"), string.Join("\n", world.Box.Log.Messages));
        Assert.Contains("InitLuaBundle()True", world.Box.Log.Messages);
        Assert.Contains("jm " + bundleName + "成功", world.Box.Log.Messages);

        world.Manager.ReStart();
        // Also waits out the closed phase of the restart before trusting `booted`.
        for (var i = 0; i < 30 && (world.Manager.IsClose() || world.Manager.lua?["booted"] is null); i++) world.Host.Step(1, 0.02f);
        Assert.Equal("from bundle", world.Global("booted"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        AssetBundle.UnloadAllAssetBundles(true);
        Sharper.abnames.Clear();
    }
}
