using RlColor = Raylib_cs.Color;

namespace Finora.Engine.Raylib;

/// <summary>Converts engine colours to raylib's byte colours.</summary>
internal static class RaylibColors
{
    public static RlColor ToRaylib(this Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
