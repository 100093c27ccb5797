/*
 * Runs the asset loader and the encryption helpers from a Lua script, as game code would call
 * them. The test writes a scrambled bundle to the sandbox, hands its path to the script, boots the
 * world and steps the host until the nested callbacks have filled the Lua table results. The
 * assertions then read that table from C#.
 */
using System.Text;
using Finora.Engine;
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;
using Pelo;

namespace Finora.Framework.Tests.Assets;

[Collection(FrameworkStateCollection.Name)]
public sealed class AssetLuaTests
{
    [Fact]
    public void Lua_loads_a_scrambled_bundle_and_its_assets_through_the_loader_and_uses_the_facade()
    {
        // Main starts the loads and returns; the bundle callback requests the asset, and the
        // callback for the whole set records count. The later statements do not depend on those
        // callbacks.
        using var world = new LuaWorld("""
            results = {}
            function Main()
                Pelo.ABLoader.SimulationAsyncDelay = 0.5
                results.delay = Pelo.ABLoader.SimulationAsyncDelay
                results.el = Pelo.ABLoader.EL
                Pelo.ABLoader.LoadABAsync(BUNDLE, Pelo.ABLoader.ER, function(bundle)
                    results.bundle = bundle.name
                    Pelo.ABLoader.LoadAssetFromABAsync(bundle, "hello", TextAsset,
                        function(asset) results.text = asset.text end,
                        function(all) results.count = all.Length; results.first = all:GetValue(0).name end)
                end)
                Pelo.ABLoader.LoadABAsync("", Pelo.ABLoader.EN, function(bundle) results.empty = (bundle == nil) end)
                local sealed = Pelo.Helper.EncryptData("plain bytes here")
                results.roundtrip = Pelo.Helper.ByToString(Pelo.Helper.DecryptData(sealed, ""))
                results.check = Pelo.Helper.ByToString(Pelo.Helper.DecryptCheck("not marked"))
            end
            """);
        // The path is known only after the world exists, which is why the script refers to a
        // global BUNDLE that is defined further down.
        var path = Path.Combine(world.Box.DataPath, "lua.bundle");
        var bundle = new AssetBundleBuilder("lua.bundle")
            .AddTextAsset("Assets/hello.txt", Encoding.UTF8.GetBytes("hi from a bundle"))
            .AddTextAsset("Assets/other.txt", Encoding.UTF8.GetBytes("x"))
            .Build();
        File.WriteAllBytes(path, ABStream.Encrypt(bundle, Sharper.GetTheOneKey("")));
        // The definition is put in front of the script before Boot runs it. Long brackets keep
        // backslashes in the path from being read as escapes.
        world.Box.Write("data/Main.lua", "BUNDLE = [[" + path + "]]\n" + File.ReadAllText(Path.Combine(world.Box.DataPath, "Main.lua")));

        try
        {
            world.Boot();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The value count is set in the innermost callback chain, so its presence shows the
            // bundle and asset loads got through. The deadline turns a lost callback into a failed
            // assertion instead of a hang.
            while (LuaTableValue("count") is null && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
                world.Host.Step();
            }

            Assert.Equal("lua.bundle", LuaTableValue("bundle"));
            Assert.Equal("hi from a bundle", LuaTableValue("text"));
            // Lua numbers arrive as doubles, so the expected value is 2.0; an integer 2 boxed as
            // an object would not be equal.
            Assert.Equal(2.0, LuaTableValue("count"));
            Assert.Equal("hello", LuaTableValue("first"));
            Assert.Equal(true, LuaTableValue("empty"));
            Assert.Equal(0.5, LuaTableValue("delay"));
            Assert.Equal("RL", LuaTableValue("el"));
            Assert.Equal("plain bytes here", LuaTableValue("roundtrip"));
            Assert.Equal("not marked", LuaTableValue("check"));
        }
        finally
        {
            // Loaded bundles and the delay changed by the script are static and would carry over
            // into later tests.
            AssetBundle.UnloadAllAssetBundles(true);
            ABLoader.SimulationAsyncDelay = 0.2f;
        }

        // Looks up a field by dotted path and gives null until the script has set it, which the
        // waiting loop relies on.
        object? LuaTableValue(string key) => world.Manager.lua!["results." + key];
    }
}
