using StbImageWriteSharp;

namespace Finora.Engine.Rendering;

/// <summary>
/// Paints a frame into an RGBA buffer without a GPU, for headless captures: rectangles,
/// outlines, circles, lines and sprites (nearest sampling, rotation and mirroring honoured).
/// Text is not drawn. Alpha blends over the clear colour.
/// </summary>
public static class SoftwareRasterizer
{
    public static byte[] Paint(RenderFrame frame, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var (r, g, b, a) = frame.ClearColor.ToBytes();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
        }
        var canvas = new Canvas(pixels, width, height);
        foreach (var c in frame.Commands) canvas.Draw(c);
        return pixels;
    }

    public static void WritePng(RenderFrame frame, int width, int height, string path)
    {
        var pixels = Paint(frame, width, height);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
    }

    private readonly struct Canvas(byte[] pixels, int width, int height)
    {
        public void Draw(in DrawCommand c)
        {
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    FillQuad(c, null);
                    break;
                case DrawKind.Sprite:
                    if (c.Texture is not null) FillQuad(c, c.Texture);
                    break;
                case DrawKind.RectOutline:
                    Outline(c);
                    break;
                case DrawKind.Circle:
                    Circle(c.X, c.Y, c.Width, c.Color);
                    break;
                case DrawKind.Line:
                    Line(c.X, c.Y, c.X2, c.Y2, MathF.Max(1f, c.Thickness), c.Color);
                    break;
            }
        }

        /// <summary>Fills the rotated destination rectangle, sampling the texture when given.</summary>
        private void FillQuad(in DrawCommand c, Texture2D? texture)
        {
            if (c.Width <= 0 || c.Height <= 0) return;
            var (sin, cos) = MathF.SinCos(c.Rotation * Mathf.Deg2Rad);
            var px = c.X + c.OriginX;
            var py = c.Y + c.OriginY;
            // Bounding box of the rotated rectangle.
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            Span<float> xs = [-c.OriginX, c.Width - c.OriginX];
            Span<float> ys = [-c.OriginY, c.Height - c.OriginY];
            foreach (var lx in xs)
            {
                foreach (var ly in ys)
                {
                    var wx = px + lx * cos - ly * sin;
                    var wy = py + lx * sin + ly * cos;
                    minX = MathF.Min(minX, wx); maxX = MathF.Max(maxX, wx);
                    minY = MathF.Min(minY, wy); maxY = MathF.Max(maxY, wy);
                }
            }
            var x0 = Math.Max(0, (int)MathF.Floor(minX));
            var x1 = Math.Min(width - 1, (int)MathF.Ceiling(maxX));
            var y0 = Math.Max(0, (int)MathF.Floor(minY));
            var y1 = Math.Min(height - 1, (int)MathF.Ceiling(maxY));
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    // Pixel centre back into the rectangle's unrotated space.
                    var dx = x + 0.5f - px;
                    var dy = y + 0.5f - py;
                    var lx = dx * cos + dy * sin + c.OriginX;
                    var ly = -dx * sin + dy * cos + c.OriginY;
                    if (lx < 0 || ly < 0 || lx >= c.Width || ly >= c.Height) continue;
                    var color = c.Color;
                    if (texture is not null)
                    {
                        var u = lx / c.Width;
                        var v = ly / c.Height;
                        if (c.SourceWidth < 0) u = 1f - u;
                        if (c.SourceHeight < 0) v = 1f - v;
                        var tx = Math.Clamp((int)(c.SourceX + u * MathF.Abs(c.SourceWidth)), 0, texture.width - 1);
                        var ty = Math.Clamp((int)(c.SourceY + v * MathF.Abs(c.SourceHeight)), 0, texture.height - 1);
                        color = texture.GetPixel(tx, ty) * c.Color;
                    }
                    Blend(x, y, color);
                }
            }
        }

        private void Outline(in DrawCommand c)
        {
            var t = MathF.Max(1f, c.Thickness);
            Line(c.X, c.Y, c.X + c.Width, c.Y, t, c.Color);
            Line(c.X + c.Width, c.Y, c.X + c.Width, c.Y + c.Height, t, c.Color);
            Line(c.X + c.Width, c.Y + c.Height, c.X, c.Y + c.Height, t, c.Color);
            Line(c.X, c.Y + c.Height, c.X, c.Y, t, c.Color);
        }

        private void Circle(float cx, float cy, float radius, Color color)
        {
            var x0 = Math.Max(0, (int)(cx - radius));
            var x1 = Math.Min(width - 1, (int)(cx + radius));
            var y0 = Math.Max(0, (int)(cy - radius));
            var y1 = Math.Min(height - 1, (int)(cy + radius));
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var dx = x + 0.5f - cx;
                    var dy = y + 0.5f - cy;
                    if (dx * dx + dy * dy <= radius * radius) Blend(x, y, color);
                }
            }
        }

        private void Line(float ax, float ay, float bx, float by, float thickness, Color color)
        {
            var half = thickness / 2f;
            var x0 = Math.Max(0, (int)(MathF.Min(ax, bx) - half));
            var x1 = Math.Min(width - 1, (int)(MathF.Max(ax, bx) + half));
            var y0 = Math.Max(0, (int)(MathF.Min(ay, by) - half));
            var y1 = Math.Min(height - 1, (int)(MathF.Max(ay, by) + half));
            var lx = bx - ax;
            var ly = by - ay;
            var lengthSquared = lx * lx + ly * ly;
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var px = x + 0.5f - ax;
                    var py = y + 0.5f - ay;
                    var t = lengthSquared > 0 ? Math.Clamp((px * lx + py * ly) / lengthSquared, 0f, 1f) : 0f;
                    var dx = px - t * lx;
                    var dy = py - t * ly;
                    if (dx * dx + dy * dy <= half * half) Blend(x, y, color);
                }
            }
        }

        private void Blend(int x, int y, Color color)
        {
            var i = (y * width + x) * 4;
            var a = Math.Clamp(color.a, 0f, 1f);
            pixels[i] = Mix(pixels[i], color.r, a);
            pixels[i + 1] = Mix(pixels[i + 1], color.g, a);
            pixels[i + 2] = Mix(pixels[i + 2], color.b, a);
            pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f + pixels[i + 3] * (1f - a)), 0, 255);
        }

        private static byte Mix(byte under, float over, float alpha) =>
            (byte)Math.Clamp((int)MathF.Round(Math.Clamp(over, 0f, 1f) * 255f * alpha + under * (1f - alpha)), 0, 255);
    }
}
