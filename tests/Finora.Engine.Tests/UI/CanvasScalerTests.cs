/*
 * Checks the scale factor that CanvasScaler gives the shared Canvas and the canvas size that
 * follows from it. Most tests add a scaler, set its fields, step frames and read
 * Canvas.scaleFactor; the expand and shrink test calls ComputeScaleFactor directly and needs no
 * frame. Unusable settings must still give a usable scale, and must be logged once however many
 * frames run.
 */
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

public sealed class CanvasScalerTests : UiTestBase
{
    /// <summary>
    /// The blend is a weighted geometric mean of the two ratios. For 2400 × 1080 they are 1.25 and
    /// 1, so a match of 0.5 gives √1.25 ≈ 1.118, where a plain average would give 1.125. For 1080 ×
    /// 1920 the ratios 0.5625 and 1.7778 cancel out to 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(1280, 720, 0f, 0.6667f)]
    [InlineData(1280, 720, 0.5f, 0.6667f)]
    [InlineData(1280, 720, 1f, 0.6667f)]
    [InlineData(2400, 1080, 0f, 1.25f)]
    [InlineData(2400, 1080, 0.5f, 1.1180f)]
    [InlineData(2400, 1080, 1f, 1f)]
    [InlineData(1080, 1920, 0f, 0.5625f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 1920, 1f, 1.7778f)]
    public void Match_blends_width_and_height_ratios_in_log_space(int width, int height, float match, float expected)
    {
        // The screen and the backend are given the same size before the frame is stepped, so
        // layout and drawing work from one resolution.
        Screen.SetResolution(width, height, false);
        Backend.SetSize(width, height);
        var scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = match;
        Host.Step();
        Assert.Equal(expected, Canvas.scaleFactor, 3);
        // The canvas covers the screen in canvas units.
        Assert.Equal(width / Canvas.scaleFactor, CanvasRect.rect.width, 2);
        Assert.Equal(height / Canvas.scaleFactor, CanvasRect.rect.height, 2);
    }

    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 2400, 1080, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 2400, 1080, 1.25f)]
    public void Expand_and_shrink_take_the_smaller_and_larger_ratio(CanvasScaler.ScreenMatchMode mode, int width, int height, float expected)
    {
        // Against the 1920 × 1080 reference the width ratio is 1.25 and the height ratio 1; Expand
        // takes the 1 and Shrink the 1.25.
        var scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.screenMatchMode = mode;
        Assert.Equal(expected, scaler.ComputeScaleFactor(width, height), 3);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_factor()
    {
        var scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2f;
        Host.Step();
        Assert.Equal(2f, Canvas.scaleFactor);
        // The size is in canvas units, 1920 / 2 = 960, but the position stays in screen pixels, at
        // the centre of the screen.
        Assert.Equal(960f, CanvasRect.rect.width, 3);
        Assert.Equal(new Vector3(960f, 540f, 0f), CanvasRect.position);
    }

    [Theory]
    [InlineData(0f, 1080f, float.NaN)]
    [InlineData(1920f, 0f, 0f)]
    [InlineData(-5f, 1080f, 0.5f)]
    public void Unusable_settings_are_clamped_and_logged_once(float refWidth, float refHeight, float match)
    {
        var scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(refWidth, refHeight);
        scaler.matchWidthOrHeight = match;
        // Five frames with the same bad settings must leave a single message about the resolution,
        // and the scale must be 1 in all rows.
        Host.Step(5);
        Assert.Equal(1f, Canvas.scaleFactor);
        Assert.Single(Log.Messages, m => m.Contains("reference resolution"));
    }

    [Fact]
    public void A_nan_match_is_taken_as_width_and_logged_once()
    {
        var scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // A reference of 960 × 1080 makes the width ratio 2 and the height ratio 1, so the result
        // shows which one a NaN match selects.
        scaler.referenceResolution = new Vector2(960f, 1080f);
        scaler.matchWidthOrHeight = float.NaN;
        Host.Step(3);
        Assert.Equal(2f, Canvas.scaleFactor, 3);
        Assert.Single(Log.Messages, m => m.Contains("matchWidthOrHeight"));
    }
}
