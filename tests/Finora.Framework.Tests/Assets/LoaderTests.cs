/*
 * Exercises ABLoader, AssetLoader and the Helper shortcuts on real bundle files, from good ones to
 * damaged and oversized ones. A test writes a bundle into the sandbox, starts a load, and steps
 * the host until the callbacks have arrived. Setting the platform to Android sends ABLoader down
 * its web-request path, while the Linux player uses the file path. The recurring rule is that a
 * queued task reports exactly once, with null on failure, so many tests step a few more frames to
 * catch a second call.
 */
using System.Text;
using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Framework.Tests.App;
using Pelo;
using Object = Finora.Engine.Object;

namespace Finora.Framework.Tests.Assets;

[Collection(FrameworkStateCollection.Name)]
public sealed class LoaderTests : IDisposable
{
    private readonly FrameworkSandbox _sandbox = new();
    private readonly EngineHost _host = new(new HeadlessRenderBackend());

    public void Dispose()
    {
        // Bundles are registered statically, so they are unloaded before the host goes; a later
        // test could otherwise meet a bundle of the same name.
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        _sandbox.Dispose();
    }

    /// <summary>
    /// The bundle's name is written into the text of hello, so a loaded asset shows which bundle it
    /// came from. Two assets let the load-everything callbacks be told apart from single loads.
    /// </summary>
    private static byte[] Bundle(string name) => new AssetBundleBuilder(name)
        .AddTextAsset("Assets/Login/hello.txt", Encoding.UTF8.GetBytes("hello " + name))
        .AddTextAsset("Assets/Login/bye.txt", Encoding.UTF8.GetBytes("bye"))
        .Build();

    /// <summary>Writes the bundle in the given encoding and returns its path.</summary>
    private string WriteBundle(string name, string encodeType)
    {
        var bytes = Bundle(name);
        // EL is written as the AES container and ER in the stream format; any other string leaves
        // the bytes plain, which matches how the loader treats unknown encodings.
        bytes = encodeType switch
        {
            ABLoader.EL => AES.Encrypt(bytes, Sharper.GetTheKey("")),
            ABLoader.ER => ABStream.Encrypt(bytes, Sharper.GetTheOneKey("")),
            _ => bytes,
        };
        var path = Path.Combine(_sandbox.DataPath, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Steps the host until the condition holds; callbacks are delivered during steps, so a plain
    /// sleep would not bring them.
    /// </summary>
    private void StepUntil(Func<bool> done) => HostSteps.Until(_host, done, "the loader did not call back", 10);

    [Theory]
    [InlineData(ABLoader.EL, RuntimePlatform.LinuxPlayer)]
    [InlineData(ABLoader.ER, RuntimePlatform.LinuxPlayer)]
    [InlineData(ABLoader.EN, RuntimePlatform.LinuxPlayer)]
    [InlineData("anything else is plain", RuntimePlatform.LinuxPlayer)]
    [InlineData(ABLoader.EL, RuntimePlatform.Android)]
    [InlineData(ABLoader.ER, RuntimePlatform.Android)]
    [InlineData(ABLoader.EN, RuntimePlatform.Android)]
    public void Each_encoding_loads_the_same_bundle_on_the_file_and_web_paths(string encodeType, RuntimePlatform platform)
    {
        var path = WriteBundle("login.bundle", encodeType);
        // The platform is switched after the file is written and before the load starts, because
        // the loader picks its path from it.
        Application.platform = platform;
        var address = platform == RuntimePlatform.Android ? new Uri(path).AbsoluteUri : path;

        AssetBundle? loaded = null;
        var calls = 0;
        ABLoader.LoadABAsync(address, encodeType, b => { loaded = b; calls++; });
        // Nothing may arrive inside the call itself, so callers can finish their own setup before
        // the callback runs.
        Assert.Equal(0, calls);
        StepUntil(() => calls > 0);

        Assert.NotNull(loaded);
        Assert.Equal("hello login.bundle", loaded!.LoadAsset<TextAsset>("hello")!.text);
        Assert.Contains("LoadABAsync 文件[" + address + "]", _sandbox.Log.Messages);
        // Three further frames would expose a finished task that was left in the queue and
        // reported again.
        _host.Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Empty_path_and_missing_file_call_back_with_nothing_at_once()
    {
        var results = new List<AssetBundle?>();
        // Unlike a real load, these failures call back before the method returns, so no step is
        // needed before the results are compared.
        ABLoader.LoadABAsync("", ABLoader.EN, results.Add);
        var missing = Path.Combine(_sandbox.DataPath, "missing.bundle");
        ABLoader.LoadABAsync(missing, ABLoader.EN, results.Add);
        // AssetLoader gives the same null for the missing file but words its log line differently
        // from ABLoader.
        AssetLoader.LoadABAsync(missing, results.Add);

        Assert.Equal([null, null, null], results);
        Assert.Contains("LoadAssetBundleAsync(abFullPath,callback): abFullPath 为空", _sandbox.Log.Messages);
        Assert.Contains("LoadABAsync 文件[" + missing + "]不存在", _sandbox.Log.Messages);
        Assert.Contains("AB包[ " + missing + " ]不存在", _sandbox.Log.Messages);
    }

    [Fact]
    public void Bundle_tasks_call_back_in_submission_order()
    {
        var a = WriteBundle("a.bundle", ABLoader.EN);
        var b = WriteBundle("b.bundle", ABLoader.ER);
        var broken = Path.Combine(_sandbox.DataPath, "broken.bundle");
        // This file fails at bundle parsing and sits between two good ones, to show that a failure
        // takes its turn and does not block what follows.
        File.WriteAllText(broken, "not a bundle");
        var order = new List<string>();
        // The order b, broken, a is deliberately not alphabetical, so a sorted result could not
        // pass for submission order.
        ABLoader.LoadABAsync(b, ABLoader.ER, x => order.Add("b:" + x?.name));
        ABLoader.LoadABAsync(broken, ABLoader.EN, x => order.Add("broken:" + (x is null ? "null" : x.name)));
        ABLoader.LoadABAsync(a, ABLoader.EN, x => order.Add("a:" + x?.name));

        // Let every background read post its result before the loader looks, so all complete in one frame.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (MainThread.PendingCount < 3 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        _host.Step();
        // With the three reads already posted, one frame must be enough to finish the three tasks.
        Assert.Equal(3, order.Count);
        StepUntil(() => order.Count == 3);

        Assert.Equal(["b:b.bundle", "broken:null", "a:a.bundle"], order);
        Assert.Contains("AB包[" + broken + "]加载失败", _sandbox.Log.Messages);
    }

    [Fact]
    public void Damaged_download_ends_its_task_with_nothing_and_holds_up_no_other()
    {
        Application.platform = RuntimePlatform.Android;
        var damaged = Path.Combine(_sandbox.DataPath, "damaged.bundle");
        // 48 bytes are three whole AES blocks, so the length alone does not give the damage away
        // and the loader has to get further before it fails.
        File.WriteAllBytes(damaged, new byte[48]);
        var good = WriteBundle("good.bundle", ABLoader.EL);
        var results = new List<string>();
        ABLoader.LoadABAsync(new Uri(damaged).AbsoluteUri, ABLoader.EL, x => results.Add("damaged:" + (x is null ? "null" : "bundle")));
        ABLoader.LoadABAsync(new Uri(good).AbsoluteUri, ABLoader.EL, x => results.Add("good:" + x?.name));

        StepUntil(() => results.Count == 2);
        // The downloads finish in any order; each task ends once, the damaged one with nothing.
        Assert.Equal(["damaged:null", "good:good.bundle"], results.Order());
        // The damaged task must have left the queue too; if it stayed, these frames would add
        // another result.
        _host.Step(3);
        Assert.Equal(2, results.Count);
    }

    [Fact]
    public void Wrong_key_on_the_file_path_reaches_the_caller_and_queues_nothing()
    {
        var path = Path.Combine(_sandbox.DataPath, "wrong.bundle");
        File.WriteAllBytes(path, AES.Encrypt(Bundle("wrong.bundle"), CipherKeys.DefaultCheckKey));
        // On the file path decryption happens during the call, so a wrong key surfaces as an
        // exception to the caller before a task is queued. This differs from the web path, where a
        // bad download ends in a null callback.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => ABLoader.LoadABAsync(path, ABLoader.EL, _ => { }));
        Assert.Empty(ABLoader.Insatnce.abTasks);
    }

    [Fact]
    public void Asset_loads_give_one_callback_per_given_callback()
    {
        var bundle = AssetBundle.LoadFromMemory(Bundle("assets.bundle"))!;
        var single = new List<Object?>();
        var all = new List<Object[]?>();
        // Passing both callbacks gives the one named asset to the first and the bundle's assets to
        // the second.
        ABLoader.LoadAssetFromABAsync(bundle, "hello", typeof(TextAsset), single.Add, all.Add);
        // A missing name still calls back, with null, and a null second callback is simply not
        // called. The wait below therefore expects two single results but one set.
        ABLoader.LoadAssetFromABAsync(bundle, "nope", typeof(TextAsset), single.Add, null);
        StepUntil(() => single.Count == 2 && all.Count == 1);

        Assert.Equal("hello assets.bundle", ((TextAsset)single[0]!).text);
        Assert.Null(single[1]);
        Assert.Equal(2, all[0]!.Length);

        var absent = new List<object?>();
        // An unloaded bundle is treated as null by the loader, so both callbacks get null at once
        // and the log says so.
        bundle.Unload(true);
        // One list of plain objects can serve both callbacks, since its Add accepts an asset as
        // well as an array of assets.
        AssetLoader.LoadAssetFromABAsync(bundle, "hello", typeof(TextAsset), absent.Add, absent.Add);
        Assert.Equal([null, null], absent);
        Assert.Contains("AssetBundle 为 null", _sandbox.Log.Messages);
    }

    /// <summary>
    /// Two kinds of bad size are paired with three ways of loading, six cases in total, so the
    /// loaders are held to the same outcome.
    /// </summary>
    public static TheoryData<string, string> HostileBundles => new()
    {
        { "bomb", "ABLoader file" }, { "bomb", "ABLoader web" }, { "bomb", "AssetLoader" },
        { "lying size", "ABLoader file" }, { "lying size", "ABLoader web" }, { "lying size", "AssetLoader" },
    };

    [Theory]
    [MemberData(nameof(HostileBundles))]
    public void Bombs_and_lying_sizes_call_every_bundle_and_asset_callback_once_with_nothing(string kind, string loader)
    {
        // The size limit is static, so the old value is kept and put back in the finally block
        // even when an assertion fails.
        var saved = AssetBundle.MaxEntrySize;
        // The limit is 65,536 bytes. The bomb asks for 1,048,576, sixteen times as much, which
        // keeps the test cheap while still going over.
        AssetBundle.MaxEntrySize = 64 * 1024;
        try
        {
            // The false size, 2,147,483,632, is 15 below the largest int, so it still fits the
            // type and has to be refused by a check on its value.
            var hostile = kind == "bomb" ? Finora.Engine.Tests.Bundles.BundleBombs.Bomb(1024 * 1024) : Finora.Engine.Tests.Bundles.BundleBombs.LyingSize(0x7FFF_FFF0);
            var path = Path.Combine(_sandbox.DataPath, "hostile.bundle");
            File.WriteAllBytes(path, hostile);
            var padded = Path.Combine(_sandbox.DataPath, "padded.bundle");
            File.WriteAllBytes(padded, Finora.Engine.Tests.Bundles.BundleBombs.ManifestBomb(1024 * 1024));
            if (loader == "ABLoader web") Application.platform = RuntimePlatform.Android;
            // Only the web case turns the path into an address; the other two loaders open it as a
            // file.
            string Address(string file) => loader == "ABLoader web" ? new Uri(file).AbsoluteUri : file;
            void Load(string file, Action<AssetBundle?> callback)
            {
                if (loader == "AssetLoader") AssetLoader.LoadABAsync(file, callback);
                else ABLoader.LoadABAsync(Address(file), ABLoader.EN, callback);
            }

            var bundles = new List<AssetBundle?>();
            Load(path, bundles.Add);
            Load(padded, bundles.Add);
            StepUntil(() => bundles.Count == 2);
            // Exactly one of the two files yields a bundle and the other null. Single throws if
            // both load or neither does, so this line is a check as well as a lookup.
            var bundle = bundles.Single(b => b is not null)!;

            var single = new List<Object?>();
            var all = new List<Object[]?>();
            if (loader == "AssetLoader") AssetLoader.LoadAssetFromABAsync(bundle, "big", typeof(TextAsset), single.Add, all.Add);
            else ABLoader.LoadAssetFromABAsync(bundle, "big", typeof(TextAsset), single.Add, all.Add);
            StepUntil(() => single.Count == 1 && all.Count == 1);
            // Extra frames come before the counts are compared, so a repeated bundle or asset
            // callback would show up there.
            _host.Step(3);

            Assert.Equal(2, bundles.Count);
            Assert.Equal([null], single);
            // The oversized asset is left out of the set instead of appearing as null, and the
            // healthy one beside it still loads.
            Assert.Equal(["fine"], Assert.Single(all)!.Select(a => ((TextAsset)a).text));
        }
        finally
        {
            AssetBundle.MaxEntrySize = saved;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AssetLoader_reads_the_aes_container_when_bundles_are_enciphered(bool encrypted)
    {
        // AssetLoader has no encoding parameter and goes by this static flag, so the file must be
        // written in the matching form.
        AppConst.EncryptAssetBundle = encrypted;
        var path = WriteBundle("asset-loader.bundle", encrypted ? ABLoader.EL : ABLoader.EN);
        var bundle = AssetLoader.LoadAB(path);
        Assert.Equal("asset-loader.bundle", bundle!.name);
        // The first copy is unloaded so the asynchronous load starts with this bundle no longer
        // loaded.
        bundle.Unload(true);

        AssetBundle? async = null;
        AssetLoader.LoadABAsync(path, b => async = b);
        // The wait is itself the check: a null callback never satisfies it.
        StepUntil(() => async is not null);
    }

    [Fact]
    public void Slow_load_returns_a_loaded_bundle_without_the_disk_else_reads_the_persistent_folder()
    {
        // No file of this name is written, so getting the same instance back shows that loaded
        // bundles are searched by name before the disk.
        var loaded = AssetBundle.LoadFromMemory(Bundle("shared.bundle"))!;
        Assert.Same(loaded, Helper.SlowLoadAssetBundle("shared.bundle"));

        // The disk lookup goes to the Bundle folder under the persistent path, so the file has to
        // be placed there.
        var folder = Path.Combine(_sandbox.PersistentPath, "Bundle");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "disk.bundle"), Bundle("disk.bundle"));
        Assert.Equal("disk.bundle", Helper.SlowLoadAssetBundle("disk.bundle")!.name);
        // A name that climbs out of that folder gives null rather than a bundle.
        Assert.Null(Helper.SlowLoadAssetBundle("../disk.bundle"));
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, true, true)]
    [InlineData(RuntimePlatform.WindowsEditor, false, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true, false)]
    [InlineData(RuntimePlatform.OSXEditor, true, false)]
    public void Editor_file_checks_answer_only_in_the_windows_editor_in_debug_mode(RuntimePlatform platform, bool debugMode, bool expected)
    {
        Application.platform = platform;
        AppConst.DebugMode = debugMode;
        var file = Path.Combine(_sandbox.DataPath, "exists.txt");
        File.WriteAllText(file, "x");
        Assert.Equal(expected, Helper.IsFileExists(file));
        // The two checks differ on the Mac editor: in debug mode IsFileExists answers false there,
        // yet GetFileList still finds the one text file. In the expression, "or" joins the two
        // platforms first and debugMode then applies to both; a null list fails the Length pattern
        // and counts as no answer.
        Assert.Equal(platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor && debugMode, Helper.GetFileList(_sandbox.DataPath, "*.txt") is { Length: 1 });
    }
}
