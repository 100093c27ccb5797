using Finora.Engine;

namespace Finora.Client.Demo;

/// <summary>Textures of the demo, painted in code (no asset files).</summary>
internal static class DemoArt
{
    /// <summary>The coin's face colour; end-to-end tests look for it where they clicked.</summary>
    public static readonly Color CoinGold = new(1f, 0.82f, 0f);

    /// <summary>A fish facing right: oval body with a belly shade, a tail fin and an eye.</summary>
    public static Texture2D Fish(Color body)
    {
        const int w = 160, h = 80;
        var texture = new Texture2D(w, h);
        var belly = new Color(Mix(body.r, 1f, 0.45f), Mix(body.g, 1f, 0.45f), Mix(body.b, 1f, 0.45f));
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Body: ellipse centred at (95, 40).
                var dx = (x - 95) / 62f;
                var dy = (y - 40) / 32f;
                var inBody = dx * dx + dy * dy <= 1f;
                // Tail: triangle opening to the left.
                var tailDepth = (40 - x) / 38f;
                var inTail = x < 42 && x >= 2 && MathF.Abs(y - 40) <= 4 + 30 * tailDepth;
                if (inBody) texture.SetPixel(x, y, y > 46 ? belly : body);
                else if (inTail) texture.SetPixel(x, y, Darker(body, 0.8f));
            }
        }
        Disc(texture, 128, 32, 8, Color.white);
        Disc(texture, 130, 32, 4, Color.black);
        texture.Apply();
        return texture;
    }

    /// <summary>A gold coin with a darker rim.</summary>
    public static Texture2D Coin()
    {
        var texture = new Texture2D(64, 64);
        Disc(texture, 32, 32, 31, Darker(CoinGold, 0.7f));
        Disc(texture, 32, 32, 25, CoinGold);
        texture.Apply();
        return texture;
    }

    /// <summary>A translucent bubble.</summary>
    public static Texture2D Bubble()
    {
        var texture = new Texture2D(32, 32);
        Disc(texture, 16, 16, 15, new Color(0.8f, 0.95f, 1f, 0.55f));
        Disc(texture, 16, 16, 11, new Color(0.8f, 0.95f, 1f, 0.2f));
        Disc(texture, 11, 11, 3, new Color(1f, 1f, 1f, 0.9f));
        texture.Apply();
        return texture;
    }

    private static void Disc(Texture2D texture, int cx, int cy, int radius, Color color)
    {
        for (var y = Math.Max(0, cy - radius); y <= Math.Min(texture.height - 1, cy + radius); y++)
            for (var x = Math.Max(0, cx - radius); x <= Math.Min(texture.width - 1, cx + radius); x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius) texture.SetPixel(x, y, color);
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    private static Color Darker(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);
}
