/*
 * Takes asset bundles through their life: building them in memory, loading them from a file, bytes
 * or a stream, looking up assets, and unloading. Broken containers must end as a null bundle with
 * a logged error, not as an exception. Asynchronous requests finish only while the engine is
 * stepped, so PumpUntil drives the loop until they report done. Loaded bundles are kept in a
 * static registry, which each test must leave empty for the next.
 */
using System.Text;
using Finora.Engine.Tests.Core;
using Finora.Engine.Tests.Platform;

namespace Finora.Engine.Tests.Bundles;

public sealed class AssetBundleTests : EngineTestBase
{
    private readonly TempFolder _folder = new();

    public override void Dispose()
    {
        // Bundles go first, together with their assets, while the folder holding their files and
        // the engine fixture still exist.
        AssetBundle.UnloadAllAssetBundles(true);
        _folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// One colour fills the whole image, so tests can check any pixel without caring about row
    /// order.
    /// </summary>
    internal static byte[] Png(int width, int height, Color color)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, y, color);
        using var output = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(texture.Pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>
    /// Holds one asset of each of three kinds. "common.bundle" is only a declared dependency and is
    /// never loaded here. The sprite's pivot (0, 1) is a fraction of its 4 × 4 rect, so it reads
    /// back as (0, 4) in pixels.
    /// </summary>
    private static byte[] LoginBundle() => new AssetBundleBuilder("login.bundle", "common.bundle")
        .AddTextAsset("Assets/TempLbytes/Main.lua.bytes", Encoding.UTF8.GetBytes("function Main() end"))
        .AddTexture("Assets/Art/bg.png", Png(4, 2, Color.red))
        .AddSprite("Assets/Art/fish.png", Png(8, 8, Color.green), new Rect(2, 2, 4, 4), new Vector2(0, 1))
        .Build();

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    [InlineData("stream")]
    public void Loads_by_each_source_with_manifest_and_assets(string source)
    {
        var bytes = LoginBundle();
        var path = _folder.File("login.bundle");
        File.WriteAllBytes(path, bytes);

        var bundle = source switch
        {
            "file" => AssetBundle.LoadFromFile(path),
            "memory" => AssetBundle.LoadFromMemory(bytes),
            _ => AssetBundle.LoadFromStream(new MemoryStream(bytes)),
        };

        Assert.NotNull(bundle);
        Assert.Equal("login.bundle", bundle!.name);
        Assert.Equal(["common.bundle"], bundle.dependencies);
        // Assets are found by full path, by file name without extension, as with "bg", and without
        // regard to case.
        Assert.Equal("function Main() end", bundle.LoadAsset<TextAsset>("Assets/TempLbytes/Main.lua.bytes")!.text);
        var texture = bundle.LoadAsset<Texture2D>("bg")!;
        Assert.Equal((4, 2), (texture.width, texture.height));
        Assert.Equal(Color.red, texture.GetPixel(3, 1));
        var sprite = bundle.LoadAsset<Sprite>("ASSETS/ART/FISH.PNG")!;
        Assert.Equal(new Rect(2, 2, 4, 4), sprite.rect);
        Assert.Equal(new Vector2(0, 4), sprite.pivot);
        // A name that exists under another type gives null.
        Assert.Null(bundle.LoadAsset<Texture2D>("Assets/TempLbytes/Main.lua.bytes"));
        // A repeated load returns the instance already created, and the untyped overload shares
        // it.
        Assert.Same(texture, bundle.LoadAsset("bg"));
        // The texture behind the sprite is not counted as an asset of its own.
        Assert.Equal(3, bundle.LoadAllAssets().Length);
        Assert.Single(bundle.LoadAllAssets<TextAsset>());
    }

    /// <summary>
    /// The rows fail one stage later each time: not an archive, no manifest, a manifest that cannot
    /// be used, and last a sound manifest pointing to an entry that is absent.
    /// </summary>
    public static TheoryData<string, byte[]?> NotBundles => new()
    {
        { "random bytes", Encoding.ASCII.GetBytes("this is not a zip archive at all") },
        { "empty", [] },
        { "zip without manifest", ZipWith("readme.txt", "hi") },
        { "manifest without name", ZipWith(BundleManifest.EntryName, "{\"assets\":[]}") },
        { "manifest not json", ZipWith(BundleManifest.EntryName, "{{{") },
        { "asset names a missing entry", ZipWith(BundleManifest.EntryName, "{\"name\":\"x\",\"assets\":[{\"name\":\"a\",\"type\":\"TextAsset\",\"entry\":\"nope\"}]}") },
    };

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Invalid_container_reports_no_bundle_and_never_throws(string label, byte[]? bytes)
    {
        Assert.Null(AssetBundle.LoadFromMemory(bytes!));
        // The asynchronous path must also complete, with a null bundle, so that code waiting on
        // the request does not hang.
        var request = AssetBundle.LoadFromMemoryAsync(bytes!);
        PumpUntil(() => request.isDone);
        Assert.Null(request.assetBundle);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("AssetBundle: failed to load"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Missing_file_reports_no_bundle()
    {
        Assert.Null(AssetBundle.LoadFromFile(_folder.File("missing.bundle")));
        var request = AssetBundle.LoadFromFileAsync(_folder.File("missing.bundle"));
        PumpUntil(() => request.isDone);
        Assert.Null(request.assetBundle);
    }

    [Fact]
    public void Async_load_completes_in_the_player_loop_and_same_name_loads_once()
    {
        var path = _folder.File("login.bundle");
        File.WriteAllBytes(path, LoginBundle());
        var request = AssetBundle.LoadFromFileAsync(path);
        // The request is never finished on return, which leaves the caller time to subscribe.
        Assert.False(request.isDone);
        PumpUntil(() => request.isDone);
        var bundle = request.assetBundle!;
        Assert.Equal([bundle], AssetBundle.GetAllLoadedAssetBundles());

        // A bundle name can be loaded only once at a time; the second attempt gives null and a log
        // line, and the first bundle stays usable.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(Log.Messages, m => m.Contains("login.bundle") && m.Contains("already loaded"));

        // Only the last extension is dropped for the short name, so Main.lua.bytes is found as
        // "Main.lua". The result arrives with the next step.
        var assetRequest = bundle.LoadAssetAsync<TextAsset>("Main.lua");
        Assert.False(assetRequest.isDone);
        Host.Step();
        Assert.True(assetRequest.isDone);
        Assert.IsType<TextAsset>(assetRequest.asset);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_releases_the_bundle_and_optionally_its_assets(bool unloadAll)
    {
        var bundle = AssetBundle.LoadFromMemory(LoginBundle())!;
        var text = bundle.LoadAsset<TextAsset>("Main.lua")!;
        bundle.Unload(unloadAll);

        // IsNull asks whether the engine object was destroyed; the C# reference itself is still
        // set.
        Assert.True(Object.IsNull(bundle));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Assets outlive their bundle unless true is passed.
        Assert.Equal(unloadAll, Object.IsNull(text));
        Assert.Null(bundle.LoadAsset("Main.lua"));
        // Loading the same name again works only because unloading took it out of the registry.
        Assert.NotNull(AssetBundle.LoadFromMemory(LoginBundle()));
    }

    [Fact]
    public void Prefab_assets_stay_dormant_and_instantiate_live_copies()
    {
        var source = new GameObject("fish");
        new GameObject("fin").transform.SetParent(source.transform, false);
        var json = Encoding.UTF8.GetBytes(PrefabSerializer.ToJson(source));
        // With the source gone, the objects found below can only come from the bundle.
        Object.DestroyImmediate(source);
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("fish.bundle").AddPrefab("Assets/Prefabs/fish.prefab", json).Build())!;

        var prefab = bundle.LoadAsset<GameObject>("fish")!;
        // The loaded prefab is a template that stays inactive; only its copies are active, and
        // they have no parent.
        Assert.False(prefab.activeInHierarchy);
        var copy = Object.Instantiate(prefab);
        Assert.True(copy.activeInHierarchy);
        Assert.Null(copy.transform.parent);
        Assert.NotNull(copy.transform.Find("fin"));
    }

    /// <summary>
    /// Sleeping gives background work time to run, and stepping lets the engine deliver its result.
    /// After ten seconds the loop gives up, and the closing assertion turns that into a failure
    /// instead of a hang.
    /// </summary>
    private void PumpUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            Host.Step();
        }
        Assert.True(done(), "the operation did not complete");
    }

    private static byte[] ZipWith(string entry, string content)
    {
        using var output = new MemoryStream();
        // The archive writes its directory when disposed, so this block must close before ToArray.
        // The final true keeps the stream open past that point.
        using (var zip = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            using var s = zip.CreateEntry(entry).Open();
            s.Write(Encoding.UTF8.GetBytes(content));
        }
        return output.ToArray();
    }
}
