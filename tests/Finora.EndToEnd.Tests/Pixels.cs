using Finora.Engine;
using Finora.Engine.Raylib.Tests;

namespace Finora.EndToEnd.Tests;

/// <summary>Colour checks over a captured frame, shared by the window tests.</summary>
internal static class Pixels
{
    public static bool Near((byte R, byte G, byte B) c, (byte R, byte G, byte B) expected, int tolerance) =>
        Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance;

    /// <summary>An engine colour as the 8-bit pixel it paints (alpha ignored).</summary>
    public static (byte R, byte G, byte B) Of(Color c) => (Byte(c.r), Byte(c.g), Byte(c.b));

    /// <summary>The pixels of the rectangle that pass <paramref name="test"/>.</summary>
    public static int Count(CapturedImage image, int x, int y, int w, int h, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        for (var py = y; py < y + h; py++)
            for (var px = x; px < x + w; px++)
                if (test(image.At(px, py))) count++;
        return count;
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
