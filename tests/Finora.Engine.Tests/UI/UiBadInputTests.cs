/*
 * Gives a live canvas sizes, positions and scale factors that cannot be laid out, and checks
 * scaling by screen density. Each test changes a component, steps the headless engine and then
 * reads the log, the drawn meshes or the resulting scale factor.
 */
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

/// <summary>Values from scripts that no layout can satisfy: clamped or skipped, logged once, never thrown per frame.</summary>
public sealed class UiBadInputTests : UiTestBase
{
    [Theory]
    [InlineData("NaN size", "size")]
    [InlineData("negative size", "size")]
    [InlineData("NaN position", "position")]
    [InlineData("infinite position", "position")]
    public void A_graphic_with_an_impossible_rect_is_skipped_with_one_log_line(string change, string logged)
    {
        var bad = Add<Image>("bad");
        var good = Add<Image>("good", position: new Vector2(300f, 0f));
        good.color = Color.green;
        Host.Step();
        switch (change)
        {
            case "NaN size": bad.rectTransform.sizeDelta = new Vector2(float.NaN, 10f); break;
            case "negative size": bad.rectTransform.sizeDelta = new Vector2(-50f, 10f); break;
            case "NaN position": bad.rectTransform.anchoredPosition = new Vector2(float.NaN, 0f); break;
            case "infinite position": bad.rectTransform.anchoredPosition = new Vector2(float.PositiveInfinity, 0f); break;
        }
        // The bad rect stays in place for five rebuilds, so logging on each rebuild would leave
        // five lines instead of one.
        for (var i = 0; i < 5; i++)
        {
            bad.color = i % 2 == 0 ? Color.red : Color.blue; // rebuilt every frame
            Host.Step();
        }
        Assert.Single(Log.Messages, m => m.Contains("\"bad\"") && m.Contains(logged));
        var mesh = Assert.Single(Meshes());
        // One quad is two triangles, or six indices, so only the good image was drawn.
        Assert.Equal(6, mesh.IndexCount);
        Assert.False(bad.Raycast(new Vector2(960f, 540f), null));
        bad.rectTransform.sizeDelta = new Vector2(10f, 10f);
        bad.rectTransform.anchoredPosition = Vector2.zero;
        Host.Step();
        // With a valid rect again both quads share one mesh, 2 × 6 = 12 indices, so being skipped
        // is not permanent.
        Assert.Equal(12, Assert.Single(Meshes()).IndexCount);
    }

    [Fact]
    public void A_zero_or_nan_scale_factor_falls_back_to_one_with_one_log_line()
    {
        for (var i = 0; i < 3; i++)
        {
            // The frames see 0, NaN and 0, and both kinds of bad value together may log only once.
            Canvas.scaleFactor = i == 1 ? float.NaN : 0f;
            Host.Step();
        }
        Assert.Equal(1f, Canvas.scaleFactor);
        Assert.Single(Log.Messages, m => m.Contains("scale factor"));
    }

    [Fact]
    public void Physical_size_scaling_follows_the_screen_density()
    {
        var scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPhysicalSize;
        Screen.dpi = 192f;
        Host.Step();
        // The factor is the ratio to 96 dpi: 192 / 96 = 2.
        Assert.Equal(2f, Canvas.scaleFactor);
    }
}
