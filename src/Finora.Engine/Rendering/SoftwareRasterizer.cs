/*
 * Turns a frame's draw commands into RGBA bytes on the CPU. WritePng calls Paint and encodes the
 * result; Paint fills the buffer with the clear colour, then hands the commands in list order to
 * one Painter, so later commands blend over earlier ones. For each command Draw stores its clip
 * and stencil state in fields and picks a shape method. The shape methods test pixel centres
 * within a clamped bounding box and send covered pixels to Blend, which reads those fields. The
 * stencil lives as long as the Painter, so a mask written by one command limits the commands after
 * it.
 */
using StbImageWriteSharp;

namespace Finora.Engine.Rendering;

/// <summary>
/// Paints a frame into an RGBA buffer without a GPU, for headless captures: rectangles,
/// outlines, circles, lines, sprites (nearest sampling, rotation and mirroring honoured) and
/// triangle meshes (interpolated vertex colours, textures, the material's main texture offset
/// and scale). Scissor rectangles and the stencil of UI masks apply to every kind. Text is not
/// drawn; shader materials draw as the default shader unless the shader has a CPU form. Alpha blends over the clear colour.
/// </summary>
public static class SoftwareRasterizer
{
    /// <summary>
    /// Returns four bytes per pixel, rows from the top down without padding, so pixel (x, y) starts
    /// at (y * width + x) * 4.
    /// </summary>
    public static byte[] Paint(RenderFrame frame, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var (r, g, b, a) = frame.ClearColor.ToBytes();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
        }
        var painter = new Painter(pixels, width, height);
        foreach (var c in frame.Commands) painter.Draw(c);
        return pixels;
    }

    public static void WritePng(RenderFrame frame, int width, int height, string path)
    {
        // Painting comes before the file is created, so an exception while painting leaves no file
        // behind and an existing capture untouched.
        var pixels = Paint(frame, width, height);
        var folder = Path.GetDirectoryName(path);
        // A bare file name yields an empty folder and a root path yields null; neither needs a
        // directory created.
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
    }

    private sealed class Painter(byte[] pixels, int width, int height)
    {
        /// <summary>
        /// One byte per pixel, zero at first, allocated by the first command that tests or writes
        /// it and then kept for the rest of the frame.
        /// </summary>
        private byte[]? _stencil;
        private bool _scissor;
        /// <summary>
        /// Clip edges as absolute pixel coordinates; the right and bottom ones are exclusive. They
        /// count only while _scissor is set.
        /// </summary>
        private float _clipX0, _clipY0, _clipX1, _clipY1;
        private byte _stencilTest;
        private bool _stencilWrite;
        private byte _stencilValue;
        private bool _noColor;

        public void Draw(in DrawCommand c)
        {
            // All state is overwritten for every command, so no clip or mask setting leaks from
            // one to the next; only the stencil's contents carry over.
            _scissor = c.Scissor;
            _clipX0 = c.ClipX;
            _clipY0 = c.ClipY;
            _clipX1 = c.ClipX + c.ClipWidth;
            _clipY1 = c.ClipY + c.ClipHeight;
            _stencilTest = c.StencilTest;
            _stencilWrite = c.StencilWrite;
            _stencilValue = c.StencilValue;
            _noColor = c.NoColor;
            if ((_stencilTest != 0 || _stencilWrite) && _stencil is null) _stencil = new byte[width * height];
            switch (c.Kind)
            {
                case DrawKind.Mesh:
                    Mesh(c);
                    break;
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
                    // For a circle, X and Y are the centre and Width is the radius, not the
                    // diameter.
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
            // The pivot in frame pixels: X and Y place the unrotated top-left corner and the
            // origin is an offset from it. With X = 10, Width = 4 and OriginX = 2 the pivot is at
            // 12 and the corners lie 2 to either side.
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
            // Clamping keeps later buffer indexes valid; a shape wholly off the frame gets a start
            // beyond its end, and the loops do not run.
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
                    // Left and top are inclusive, right and bottom exclusive, so abutting
                    // unrotated rectangles do not both paint a pixel. With X = 10 and Width = 4,
                    // columns 10 to 13 pass, and column 14 gives 4.5 and is skipped.
                    if (lx < 0 || ly < 0 || lx >= c.Width || ly >= c.Height) continue;
                    var color = c.Color;
                    if (texture is not null)
                    {
                        var u = lx / c.Width;
                        var v = ly / c.Height;
                        // A negative source size mirrors that axis while the source still starts
                        // at SourceX. With SourceX = 8 and SourceWidth = -4, a quarter of the way
                        // across gives u = 0.75 and texel column 11.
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
            // Each side is a line centred on the rectangle's edge, so half the thickness falls
            // outside the rectangle.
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
                    // Position of the nearest point on the segment, 0 at the start and 1 at the
                    // end. Clamping gives round ends, and a line of zero length becomes a dot as
                    // wide as the thickness instead of dividing by zero.
                    var t = lengthSquared > 0 ? Math.Clamp((px * lx + py * ly) / lengthSquared, 0f, 1f) : 0f;
                    var dx = px - t * lx;
                    var dy = py - t * ly;
                    if (dx * dx + dy * dy <= half * half) Blend(x, y, color);
                }
            }
        }

        /// <summary>Triangles with barycentric colour and texture interpolation; shared edges are painted once.</summary>
        private void Mesh(in DrawCommand c)
        {
            if (c.Vertices is null || c.Indices is null) return;
            // The command's own texture wins; the material's main texture is used only when the
            // command has none. Scale and offset come from the material in both cases.
            var texture = c.Material?.GetTexture(Material.MainTexture) is { } materialTexture && c.Texture is null ? materialTexture : c.Texture;
            var st = c.Material?.ScaleOffset(Material.MainTexture) ?? new Vector4(1f, 1f, 0f, 0f);
            // The range is cut to the index array, and one or two indices left over at the end are
            // ignored: a count of 7 from 0 draws two triangles.
            var end = Math.Min(c.IndexStart + c.IndexCount, c.Indices.Length);
            for (var i = c.IndexStart; i + 2 < end; i += 3)
            {
                Triangle(c.Vertices[c.Indices[i]], c.Vertices[c.Indices[i + 1]], c.Vertices[c.Indices[i + 2]], texture, st, c.Color, c.Material);
            }
        }

        private void Triangle(MeshVertex a, MeshVertex b, MeshVertex v, Texture2D? texture, Vector4 st, Color tint, Material? material)
        {
            var fragment = material?.shader.cpuFragment;
            // Twice the signed area. Near zero the triangle has no inside, and dividing by it
            // below would blow up the weights.
            var area = Edge(a.X, a.Y, b.X, b.Y, v.X, v.Y);
            if (MathF.Abs(area) < 1e-8f) return;
            // Swapping two corners makes the area positive, so both windings are drawn and inside
            // always means non-negative edge values.
            if (area < 0)
            {
                (b, v) = (v, b);
                area = -area;
            }
            var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, v.X))));
            var x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, v.X))));
            var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, v.Y))));
            var y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, v.Y))));
            // Read after the swap, so that each colour still belongs to the corner its weight is
            // computed for.
            Color ca = a.Color, cb = b.Color, cc = v.Color;
            for (var y = y0; y <= y1; y++)
            {
                var py = y + 0.5f;
                for (var x = x0; x <= x1; x++)
                {
                    var px = x + 0.5f;
                    // Each value belongs to the corner opposite its edge, and the three add up to
                    // area. For (0,0), (4,0), (0,4) the area is 16, and the point (0.5, 0.5) gives
                    // 12, 2 and 2, hence weights 0.75, 0.125 and 0.125.
                    var w0 = Edge(b.X, b.Y, v.X, v.Y, px, py);
                    var w1 = Edge(v.X, v.Y, a.X, a.Y, px, py);
                    var w2 = Edge(a.X, a.Y, b.X, b.Y, px, py);
                    if (!Covers(w0, b, v) || !Covers(w1, v, a) || !Covers(w2, a, b)) continue;
                    w0 /= area; w1 /= area; w2 /= area;
                    var color = new Color(
                        ca.r * w0 + cb.r * w1 + cc.r * w2,
                        ca.g * w0 + cb.g * w1 + cc.g * w2,
                        ca.b * w0 + cb.b * w1 + cc.b * w2,
                        ca.a * w0 + cb.a * w1 + cc.a * w2) * tint;
                    if (texture is not null)
                    {
                        var u = (a.U * w0 + b.U * w1 + v.U * w2) * st.x + st.z;
                        var t = (a.V * w0 + b.V * w1 + v.V * w2) * st.y + st.w;
                        color = Sample(texture, u, t) * color;
                    }
                    // The CPU form receives the textured, tinted colour, and its result replaces
                    // it. Y is flipped to a bottom-left origin: in a frame 100 high the top row is
                    // 99.5.
                    if (fragment is not null) color = fragment(material!, new Vector2(px, height - py), color);
                    Blend(x, y, color);
                }
            }
        }

        /// <summary>Inside, or on an edge that is a top or left edge (so a pixel on a shared edge is painted by one triangle).</summary>
        private static bool Covers(float w, in MeshVertex from, in MeshVertex to)
        {
            if (w > 0f) return true;
            if (w < 0f) return false;
            // Two triangles on opposite sides of an edge walk it in opposite directions once both
            // have positive area, so just one passes. Accepted are edges going up the screen,
            // which lie on the left, and level edges running leftwards.
            var dy = to.Y - from.Y;
            return dy < 0f || dy == 0f && to.X < from.X;
        }

        private static float Edge(float ax, float ay, float bx, float by, float px, float py) => (bx - ax) * (py - ay) - (by - ay) * (px - ax);

        /// <summary>Nearest texel; coordinates outside 0..1 repeat. V runs from the texture's bottom row up.</summary>
        private static Color Sample(Texture2D texture, float u, float v)
        {
            // Exactly 1 is not wrapped, so it reaches the last texel rather than the first; 1.25
            // becomes 0.25 and -0.25 becomes 0.75.
            if (u < 0f || u > 1f) u -= MathF.Floor(u);
            if (v < 0f || v > 1f) v -= MathF.Floor(v);
            var tx = Math.Clamp((int)(u * texture.width), 0, texture.width - 1);
            var ty = Math.Clamp((int)((1f - v) * texture.height), 0, texture.height - 1);
            return texture.GetPixel(tx, ty);
        }

        /// <summary>
        /// The last step for every shape: scissor, stencil, then colour. It does not check x and y,
        /// so callers must keep them inside the frame.
        /// </summary>
        private void Blend(int x, int y, Color color)
        {
            if (_scissor && (x + 0.5f < _clipX0 || x + 0.5f >= _clipX1 || y + 0.5f < _clipY0 || y + 0.5f >= _clipY1)) return;
            if (_stencil is not null)
            {
                var s = y * width + x;
                if (_stencilTest != 0 || _stencilWrite)
                {
                    // The test also guards writes, which lets masks nest: an outer mask tests 0
                    // and writes 1, an inner one tests 1 and writes 2, and content testing 2 shows
                    // only where both cover.
                    if (_stencil[s] != _stencilTest) return;
                    // Transparent parts of a mask graphic do not open the mask.
                    if (_stencilWrite && color.a > 0.001f) _stencil[s] = _stencilValue;
                }
            }
            // Checked after the stencil write, so a mask can mark its area without being painted.
            if (_noColor) return;
            var i = (y * width + x) * 4;
            var a = Math.Clamp(color.a, 0f, 1f);
            pixels[i] = Mix(pixels[i], color.r, a);
            pixels[i + 1] = Mix(pixels[i + 1], color.g, a);
            pixels[i + 2] = Mix(pixels[i + 2], color.b, a);
            // Coverage accumulates: half-transparent paint over an opaque pixel stays at 255, over
            // an empty one it gives 128.
            pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f + pixels[i + 3] * (1f - a)), 0, 255);
        }

        /// <summary>
        /// Blends one channel, with under in bytes and over in 0..1: 100 under black at alpha 0.5
        /// gives 50.
        /// </summary>
        private static byte Mix(byte under, float over, float alpha) =>
            (byte)Math.Clamp((int)MathF.Round(Math.Clamp(over, 0f, 1f) * 255f * alpha + under * (1f - alpha)), 0, 255);
    }
}
