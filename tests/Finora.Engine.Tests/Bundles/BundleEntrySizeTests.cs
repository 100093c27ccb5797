/*
 * Checks that an asset bundle with oversized or dishonest entries loses only those entries, or is
 * refused as a whole when its manifest or its total size is too large. Each test builds bundle
 * bytes in memory, loads them through AssetBundle, then compares the returned assets with the
 * error lines captured in Log. The limits are static settings on AssetBundle, so the class saves
 * them, lowers the entry limit before each test and puts both back in Dispose. The synchronous and
 * asynchronous load paths share the same set of refused bundles.
 */
using System.Text;
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Bundles;

/// <summary>Entries that inflate past the size limit, or lie about their size, are refused and every load still ends.</summary>
public sealed class BundleEntrySizeTests : EngineTestBase
{
    /// <summary>
    /// 65,536 bytes, small enough that a bundle past the limit is cheap to build, and within int
    /// range for the casts below.
    /// </summary>
    private const long TestLimit = 64 * 1024;

    /// <summary>
    /// Field initializers run before the constructor body, so both fields hold the values from
    /// before the limit is lowered.
    /// </summary>
    private readonly long _savedLimit = AssetBundle.MaxEntrySize;
    private readonly long _savedBundleLimit = AssetBundle.MaxBundleSize;

    public BundleEntrySizeTests() => AssetBundle.MaxEntrySize = TestLimit;

    /// <summary>
    /// The limits are static and would otherwise leak into later tests. Bundles are unloaded while
    /// the engine host still exists, because the base call disposes it.
    /// </summary>
    public override void Dispose()
    {
        AssetBundle.MaxEntrySize = _savedLimit;
        AssetBundle.MaxBundleSize = _savedBundleLimit;
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    /// <summary>
    /// In order: 1,048,576 real bytes; 2,147,483,632 declared, 16 short of 2^31; 4,294,967,295
    /// declared, which does not fit a signed 32-bit size; and 32,768 declared over 16 held, which
    /// only a check of the real content can catch.
    /// </summary>
    public static TheoryData<string, byte[]> RefusedEntries => new()
    {
        { "inflates to 16 times the limit", BundleBombs.Bomb((int)TestLimit * 16) },
        { "declares nearly 2 GiB", BundleBombs.LyingSize(0x7FFF_FFF0) },
        { "declares 4 GiB less one", BundleBombs.LyingSize(uint.MaxValue) },
        { "declares more than it holds, under the limit", BundleBombs.LyingSize((uint)TestLimit / 2) },
    };

    [Theory]
    [MemberData(nameof(RefusedEntries))]
    public void A_refused_entry_gives_no_asset_and_a_log_line_while_the_rest_of_the_bundle_loads(string why, byte[] bytes)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes);
        Assert.NotNull(bundle);

        Assert.Null(bundle!.LoadAsset<TextAsset>("big"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("ok")!.text);
        // The line must name both the asset and its archive entry; "big" is added second, hence
        // index 1.
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("big.txt") && e.Message.Contains("assets/1"));
        Assert.True(why.Length > 0);
    }

    [Theory]
    [MemberData(nameof(RefusedEntries))]
    public void Async_loads_of_a_refused_entry_end_once_with_nothing(string why, byte[] bytes)
    {
        var create = AssetBundle.LoadFromMemoryAsync(bytes);
        // Gives up after 100 frames, so a load that never finishes fails the test instead of
        // hanging it.
        for (var i = 0; i < 100 && !create.isDone; i++)
        {
            Host.Step();
            if (!create.isDone) Thread.Sleep(1); // the archive is opened on the thread pool
        }
        Assert.True(create.isDone, why);
        var bundle = create.assetBundle!;

        var one = bundle.LoadAssetAsync<TextAsset>("big");
        var all = bundle.LoadAllAssetsAsync(typeof(TextAsset));
        // Both requests share one counter, so a callback raised twice would give 3 and a lost one
        // 1.
        var completions = 0;
        one.completed += _ => completions++;
        all.completed += _ => completions++;
        Host.Step(3);

        Assert.True(one.isDone && all.isDone, why);
        Assert.Equal(2, completions);
        Assert.Null(one.asset);
        // The refused asset is left out of the list, not returned as a null element.
        Assert.Equal(["fine"], all.allAssets.Select(a => ((TextAsset)a).text));
    }

    /// <summary>
    /// The limit is inclusive: 65,536 bytes load at a limit of 65,536, and the same bytes are
    /// refused at 65,535.
    /// </summary>
    [Fact]
    public void An_entry_at_the_limit_loads_and_the_limit_is_a_setting()
    {
        var bytes = BundleBombs.Bomb((int)TestLimit);
        Assert.Equal((int)TestLimit, AssetBundle.LoadFromMemory(bytes)!.LoadAsset<TextAsset>("big")!.bytes.Length);
        AssetBundle.UnloadAllAssetBundles(true);

        AssetBundle.MaxEntrySize = TestLimit - 1;
        Assert.Null(AssetBundle.LoadFromMemory(bytes)!.LoadAsset<TextAsset>("big"));
    }

    [Fact]
    public void An_entry_declaring_more_bytes_than_it_holds_under_the_limit_is_refused_for_what_it_holds()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleBombs.LyingSize((uint)TestLimit / 2))!;

        Assert.Null(bundle.LoadAsset<TextAsset>("big"));
        Assert.Null(bundle.LoadAsset<TextAsset>("big")); // refused again, not half-cached by the first try
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("ok")!.text);
        var refusals = Log.Entries.Where(e => e.Type == LogType.Error && e.Message.Contains("big.txt")).Select(e => e.Message).ToArray();
        Assert.Equal(2, refusals.Length);
        Assert.All(refusals, m => Assert.EndsWith($"refused: holds 16 bytes but declares {TestLimit / 2}", m));
    }

    /// <summary>
    /// The sums are 80 KiB against 64, then 60 KiB, then 30 KiB, because the 80 KiB entry is
    /// dropped before adding up.
    /// </summary>
    public static TheoryData<string, int, int, bool> BundleTotals => new()
    {
        // The bundle limit is set to one entry limit (64 KiB); the two assets' sizes, and whether the bundle opens.
        { "two entries each under the entry limit, together over the bundle limit", 40 * 1024, 40 * 1024, false },
        { "together under the bundle limit", 30 * 1024, 30 * 1024, true },
        { "one entry over the entry limit is refused alone and not counted", 80 * 1024, 30 * 1024, true },
    };

    [Theory]
    [MemberData(nameof(BundleTotals))]
    public void A_bundle_whose_entries_declare_more_than_the_bundle_limit_together_is_refused_when_opened(string why, int first, int second, bool opens)
    {
        // Must be set before loading, since the total is judged when the bundle opens.
        AssetBundle.MaxBundleSize = TestLimit;
        var bytes = new AssetBundleBuilder("pair.bundle")
            .AddTextAsset("first.txt", new byte[first])
            .AddTextAsset("second.txt", new byte[second])
            .Build();

        var bundle = AssetBundle.LoadFromMemory(bytes);

        Assert.True(opens == (bundle is not null), why);
        var refusal = Log.Entries.Where(e => e.Type == LogType.Error && e.Message.Contains("bundle limit")).Select(e => e.Message).ToArray();
        if (opens)
        {
            Assert.Empty(refusal);
            // Only the second asset is read, as the first is itself refused in the last case.
            Assert.Equal(second, bundle!.LoadAsset<TextAsset>("second")!.bytes.Length);
        }
        else
        {
            var line = Assert.Single(refusal);
            Assert.StartsWith("AssetBundle: failed to load from memory: its entries declare ", line);
            Assert.EndsWith($"bytes together, more than the bundle limit of {TestLimit}", line);
        }
    }

    /// <summary>
    /// The padding is 262,144 spaces after a complete JSON object. Trailing spaces are valid JSON,
    /// so size is the only ground for refusal.
    /// </summary>
    [Fact]
    public void A_manifest_that_inflates_past_the_limit_refuses_the_bundle()
    {
        Assert.Null(AssetBundle.LoadFromMemory(BundleBombs.ManifestBomb((int)TestLimit * 4)));
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains(BundleManifest.EntryName));
    }
}
