using Finora.Engine;

namespace Pelo;

public static partial class Vg_Tools
{
    /// <summary>Screen width in pixels at the first <see cref="SetResolution"/>; the base of every later change.</summary>
    public static float defaultResolutionW;

    /// <summary>Screen height in pixels at the first <see cref="SetResolution"/>.</summary>
    public static float defaultResolutionH;

    /// <summary>Sets the full-screen resolution to <paramref name="rate"/> (clamped to [0.2, 1]) of the size seen at the first call.</summary>
    public static void SetResolution(float rate)
    {
        if (defaultResolutionW == 0 || defaultResolutionH == 0)
        {
            defaultResolutionW = Screen.width;
            defaultResolutionH = Screen.height;
        }
        rate = Math.Clamp(rate, 0.2f, 1.0f);
        Screen.SetResolution((int)MathF.Ceiling(rate * defaultResolutionW), (int)MathF.Ceiling(rate * defaultResolutionH), true);
    }
}
