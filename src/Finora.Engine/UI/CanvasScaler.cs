namespace Finora.Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object each frame: a constant factor, or one
/// that follows the screen against a reference resolution, matching its width, its height or a
/// blend of both (in log space, so 0.5 is the geometric mean of the two ratios).
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    private static readonly List<CanvasScaler> Enabled = new();

    /// <summary>How the scale factor is chosen.</summary>
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
        ConstantPhysicalSize,
    }

    /// <summary>How the screen is compared with the reference resolution.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>Blend of the width and height ratios by <see cref="matchWidthOrHeight"/>.</summary>
        MatchWidthOrHeight,
        /// <summary>The smaller ratio: the whole reference area stays visible.</summary>
        Expand,
        /// <summary>The larger ratio: the reference area covers the screen.</summary>
        Shrink,
    }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1f;

    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>Passed to the canvas's <see cref="Canvas.referencePixelsPerUnit"/>.</summary>
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Density used by <see cref="ScaleMode.ConstantPhysicalSize"/> when the screen reports none, and the design density it scales against.</summary>
    public float fallbackScreenDPI { get; set; } = 96f;
    public float defaultSpriteDPI { get; set; } = 96f;

    internal static List<CanvasScaler> LiveScalers => Enabled;

    public override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    public override void OnDisable()
    {
        Enabled.Remove(this);
        if (GetComponent<Canvas>() is { } canvas) canvas.scaleFactor = 1f;
    }

    /// <summary>The factor for a screen of the given size under the current settings.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                return ScaleWithScreen(screenWidth, screenHeight);
            case ScaleMode.ConstantPhysicalSize:
                var dpi = Screen.dpi > 0f ? Screen.dpi : fallbackScreenDPI;
                return Positive(dpi / MathF.Max(defaultSpriteDPI, 1e-3f), "physical scale");
            default:
                return Positive(scaleFactor, "scaleFactor");
        }
    }

    /// <summary>Writes this frame's factor into the canvas on the same object.</summary>
    internal void Handle(int screenWidth, int screenHeight)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.isRootCanvas) return;
        if (canvas.renderMode == RenderMode.WorldSpace) return;
        canvas.scaleFactor = ComputeScaleFactor(screenWidth, screenHeight);
        if (canvas.referencePixelsPerUnit != referencePixelsPerUnit) canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }

    private float ScaleWithScreen(float screenWidth, float screenHeight)
    {
        var reference = referenceResolution;
        if (!(reference.x > 0f) || !(reference.y > 0f) || !float.IsFinite(reference.x) || !float.IsFinite(reference.y))
        {
            UiLog.WarnOnce(this, "referenceResolution", $"UI: reference resolution {reference} of \"{name}\" is not positive; using the screen size");
            return 1f;
        }
        var wRatio = MathF.Max(screenWidth, 1f) / reference.x;
        var hRatio = MathF.Max(screenHeight, 1f) / reference.y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Min(wRatio, hRatio);
            case ScreenMatchMode.Shrink:
                return MathF.Max(wRatio, hRatio);
            default:
                var match = matchWidthOrHeight;
                if (!float.IsFinite(match))
                {
                    UiLog.WarnOnce(this, "matchWidthOrHeight", $"UI: matchWidthOrHeight {match} of \"{name}\" is not a number; using 0");
                    match = 0f;
                }
                match = Math.Clamp(match, 0f, 1f);
                var log = (1f - match) * MathF.Log2(wRatio) + match * MathF.Log2(hRatio);
                return MathF.Pow(2f, log);
        }
    }

    private float Positive(float value, string what)
    {
        if (value > 0f && float.IsFinite(value)) return value;
        UiLog.WarnOnce(this, what, $"UI: {what} {value} of \"{name}\" is not positive; using 1");
        return 1f;
    }

    internal static void ResetRegistry() => Enabled.Clear();
}
