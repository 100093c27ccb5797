/*
 * Turns a small INI description into PNG bytes, with no image file involved. Read parses and
 * checks the values, and Paint, called on the resulting record, colours each pixel and encodes the
 * whole. Paint checks nothing itself, so it relies on the limits Read enforces. PixelsPerUnit and
 * Slice don't change the pixels; they are carried for the caller that packs the sprite.
 */
using System.Globalization;
using Pelo;
using StbImageWriteSharp;

namespace Finora.Content.Sources;

/// <summary>
/// A code-generated sprite described by a ".sprite.ini" file: width, height, shape ("rect" or
/// "circle"), fill and border colours ("#RRGGBB" or "#RRGGBBAA"), border width, pixels per unit
/// and "slice", the nine-slice border in pixels that sliced UI images keep unstretched (0: none).
/// </summary>
internal sealed record SpriteRecipe(int Width, int Height, string Shape, uint Fill, uint Border, int BorderWidth, float PixelsPerUnit, int Slice = 0)
{
    /// <summary>
    /// Keeps Paint's buffer size within an int: 4096 * 4096 * 4 is 67,108,864 bytes.
    /// </summary>
    private const int MaxSide = 4096;

    public static SpriteRecipe Read(string path)
    {
        var ini = new INIFile(File.ReadAllText(path));
        try
        {
            // With no keys set this gives a 64 x 64 opaque white rectangle without a border. A
            // FormatException from here or from the checks below is rethrown with the recipe's
            // path.
            var recipe = new SpriteRecipe(
                ini.GetInt("width", 64), ini.GetInt("height", 64), ini.GetString("shape", "rect"),
                ParseColour(ini.GetString("fill", "#FFFFFFFF")), ParseColour(ini.GetString("border", "#00000000")),
                ini.GetInt("borderWidth", 0), ini.GetFloat("pixelsPerUnit", 100f), ini.GetInt("slice", 0));
            if (recipe.Width is < 1 or > MaxSide || recipe.Height is < 1 or > MaxSide)
                throw new FormatException($"width and height must be 1 to {MaxSide}");
            if (recipe.Shape is not ("rect" or "circle")) throw new FormatException($"unknown shape \"{recipe.Shape}\" (rect or circle)");
            if (recipe.BorderWidth < 0 || recipe.PixelsPerUnit <= 0) throw new FormatException("borderWidth must not be negative and pixelsPerUnit must be positive");
            // Opposite borders must fit into the smaller side: 64 x 32 allows a slice of 16 but
            // not 17, since 34 > 32.
            if (recipe.Slice < 0 || recipe.Slice * 2 > Math.Min(recipe.Width, recipe.Height)) throw new FormatException("slice must be 0 to half the smaller side");
            return recipe;
        }
        catch (FormatException e)
        {
            throw new ContentBuildException($"sprite recipe {path}: {e.Message}");
        }
    }

    /// <summary>The sprite as PNG bytes (RGBA).</summary>
    public byte[] Paint()
    {
        var pixels = new byte[Width * Height * 4];
        float cx = (Width - 1) / 2f, cy = (Height - 1) / 2f;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Distance to the edge in pixels: negative outside the shape.
                float inside;
                if (Shape == "circle")
                {
                    float dx = (x - cx) / (Width / 2f), dy = (y - cy) / (Height / 2f);
                    // The scaled distance is 1 on the outline, an ellipse when the sides differ.
                    // In a 64 x 64 circle, pixel (0, 31) gives about 0.5 and corner (0, 0) about
                    // -12.5.
                    inside = (1f - MathF.Sqrt(dx * dx + dy * dy)) * Math.Min(Width, Height) / 2f;
                }
                else
                {
                    // Measured from the pixel's centre, so the outermost ring is 0.5, the next
                    // 1.5, and no pixel of a rectangle counts as outside.
                    inside = Math.Min(Math.Min(x, Width - 1 - x), Math.Min(y, Height - 1 - y)) + 0.5f;
                }
                // The outside test must come first, or a circle's corners would take the border
                // colour. A border width of 1 colours only the 0.5 ring of a rectangle; 0 colours
                // none.
                var colour = inside <= 0 ? 0u : inside <= BorderWidth ? Border : Fill;
                var at = (y * Width + x) * 4;
                pixels[at] = (byte)(colour >> 24);
                pixels[at + 1] = (byte)(colour >> 16);
                pixels[at + 2] = (byte)(colour >> 8);
                pixels[at + 3] = (byte)colour;
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private static uint ParseColour(string text)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"colour \"{text}\" is not #RRGGBB or #RRGGBBAA");
        // Six digits get an opaque alpha byte, so "#336699" becomes 0x336699FF, the red-first
        // order Paint unpacks.
        return hex.Length == 6 ? (value << 8) | 0xFF : value;
    }
}
