using Finora.Engine;
using Finora.Engine.UI;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>The layout fit: canvas match and "Border" bars by screen shape; on Android "Main" follows at once.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class LayoutFitTests
{
    /// <summary>
    /// The bar heights follow from scaling the screen to a width of 1920 and halving what exceeds
    /// 1080. For 1280 × 1024, H = 1920 × 1024 / 1280 = 1536 and the bar is (1536 - 1080) / 2 = 228.
    /// </summary>
    [Theory]
    // width, height, canvas match, bar height, "Border" shown once the page is built
    [InlineData(2340, 1080, 1f, 0f, false)] // wider than 16:9
    [InlineData(1920, 1080, 0f, 0f, false)] // exactly 16:9: no bars
    [InlineData(1920, 1440, 0f, 180f, true)] // 4:3: H = 1440
    [InlineData(1280, 1024, 0f, 228f, true)] // 5:4: H = 1536
    [InlineData(1080, 1920, 0f, 1166.5f, true)] // portrait: H = 3413 (truncated)
    public void The_canvas_matches_height_on_wide_screens_and_width_with_bars_on_tall_ones(int width, int height, float match, float bar, bool shown)
    {
        using var world = new LaunchWorld(RuntimePlatform.Android, width: width, height: height);
        world.CopyLoginSources();
        // Build rather than Boot, so no frame has run yet: the bars are already sized here while
        // "Border" is still inactive.
        var manager = LaunchScene.Build();

        Assert.Equal(match, manager.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
        var border = manager.transform.Find("Border")!;
        Assert.False(border.gameObject.activeSelf);
        for (var i = 0; i < border.childCount; i++)
        {
            var child = (RectTransform)border.GetChild(i);
            Assert.Equal((0f, bar), (child.sizeDelta.x, child.sizeDelta.y));
        }

        world.Host.Step();
        Assert.NotNull(manager.loginMain);
        Assert.Equal(shown, border.gameObject.activeSelf);
    }

    [Fact]
    public void On_android_the_page_is_built_and_main_loaded_in_the_same_step_without_a_button_name()
    {
        using var world = new LaunchWorld(RuntimePlatform.Android);
        world.CopyLoginSources();
        // Set after the world exists, because its sandbox has by then saved the static fields of
        // Pelo.Main and will restore them. The old name makes the later null check meaningful.
        Pelo.Main.preClickBtnName = "stale";
        var manager = world.Boot();

        var messages = world.Box.Log.Messages.ToList();
        var built = messages.IndexOf("LaunchSceneManager.CreateLoginUI()GotoMainScene");
        // IndexOf gives -1 for a missing line, and the next assertion would then compare message
        // 0.
        Assert.True(built >= 0);
        Assert.Equal("[CLogin] Into Main Scene", messages[built + 1]);
        Assert.Null(Pelo.Main.preClickBtnName);
        // The load of "Main" is counted only after this further frame.
        world.Host.Step();
        Assert.Equal(1, world.MainLoads);
        // The page survives into "Main", its review parts hidden.
        Assert.NotNull(manager.loginMain);
        foreach (var path in LaunchSceneManager.HiddenPaths) Assert.False(manager.loginMain!.Find(path)!.gameObject.activeSelf, path);
        Assert.Null(manager.btnGuest);
        Assert.DoesNotContain(world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_desktop_player_goes_to_main_at_once_like_android()
    {
        using var world = new LaunchWorld(RuntimePlatform.LinuxPlayer);
        world.CopyLoginSources();
        world.Boot();
        world.Host.Step();
        // Passes the log as the failure text, which Assert.Equal could not show.
        Assert.True(1 == world.MainLoads, string.Join("\n", world.Box.Log.Messages));
        Assert.Contains("LaunchSceneManager.CreateLoginUI()GotoMainScene", world.Box.Log.Messages);
    }
}
