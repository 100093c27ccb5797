/*
 * Checks the meshes that Image and RawImage build, by looking at vertex positions, texture
 * coordinates and covered area rather than at rendered pixels. Tests that read a mesh set up the
 * graphic, run Host.Step so that the mesh is built, and then reduce the vertices to sorted
 * distinct edges or sum up the triangles. The native size tests skip the step, because
 * SetNativeSize changes the rect directly. MeshArea, Centroid and Side turn a filled shape into a
 * size and a rough direction, so no test depends on how the shape is split into triangles.
 */
using Finora.Engine.UI;
using Img = Finora.Engine.UI.Image;

namespace Finora.Engine.Tests.UI;

public sealed class ImageGeometryTests : UiTestBase
{
    /// <summary>
    /// The border vector is left 10, bottom 5, right 10, top 15, in texels of a 40 × 40 texture.
    /// The unequal bottom and top reveal any mix-up of the two.
    /// </summary>
    private static Sprite BorderedSprite() =>
        Sprite.Create(new Texture2D(40, 40), new Rect(0f, 0f, 40f, 40f), new Vector2(0.5f, 0.5f), 100f, new Vector4(10f, 5f, 10f, 15f));

    /// <summary>A whole-texture sprite at the UI's 100 pixels per unit (native size = texture size).</summary>
    private static Sprite UiSprite(int w, int h) => Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f);

    private Image MakeImage(Vector2 size, Sprite? sprite, Image.Type type)
    {
        var image = Add<Image>("image", size: size);
        image.sprite = sprite;
        image.type = type;
        return image;
    }

    /// <summary>
    /// Rounds to three decimals so that nearly equal floats merge, then sorts, which makes the
    /// result independent of vertex order.
    /// </summary>
    private static float[] Distinct(IEnumerable<float> values) => values.Select(v => MathF.Round(v, 3)).Distinct().OrderBy(v => v).ToArray();

    [Theory]
    // image size, expected column and row edges
    [InlineData(100f, 60f, new[] { -50f, -40f, 40f, 50f }, new[] { -30f, -25f, 15f, 30f })]
    // Borders wider than the image shrink in proportion: 10 + 10 into 10 gives 5 + 5; 5 + 15 into 10 gives 2.5 + 7.5.
    [InlineData(10f, 10f, new[] { -5f, 0f, 5f }, new[] { -5f, -2.5f, 5f })]
    public void Sliced_images_keep_their_borders(float w, float h, float[] columns, float[] rows)
    {
        var image = MakeImage(new Vector2(w, h), BorderedSprite(), Img.Type.Sliced);
        Host.Step();
        var vertices = image.Mesh.Vertices;
        // At width 100 the edges are -50, -50 + 10, 50 - 10 and 50. At width 10 the borders use up
        // the whole width, so both inner edges fall on 0 and only three values remain.
        Assert.Equal(columns, Distinct(vertices.Select(v => v.position.x)));
        Assert.Equal(rows, Distinct(vertices.Select(v => v.position.y)));
        // The corners take the border texels: u 0..0.25 on the left, v 0.625..1 at the top.
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, Distinct(vertices.Select(v => v.uv0.x)));
        // The inner edges are 5 / 40 = 0.125 and (40 - 15) / 40 = 0.625. They stay distinct even
        // when the borders shrink, because only the positions are squeezed and not the texture
        // coordinates.
        Assert.Equal(new[] { 0f, 0.125f, 0.625f, 1f }, Distinct(vertices.Select(v => v.uv0.y)));
    }

    [Fact]
    public void Sliced_without_centre_leaves_the_middle_out()
    {
        var image = MakeImage(new Vector2(100f, 60f), BorderedSprite(), Img.Type.Sliced);
        image.fillCenter = false;
        Host.Step();
        // Nine cells less the centre leave eight quads with four vertices each.
        Assert.Equal(8 * 4, image.Mesh.currentVertCount);
        // The missing centre is 100 - 20 = 80 wide and 60 - 20 = 40 high.
        Assert.Equal(100f * 60f - 80f * 40f, MeshArea(image), 2);
    }

    [Fact]
    public void Tiled_images_repeat_the_sprite_and_cut_the_last_tile()
    {
        var sprite = UiSprite(40, 20);
        var image = MakeImage(new Vector2(100f, 30f), sprite, Img.Type.Tiled);
        Host.Step();
        // 3 columns (40, 40, 20) by 2 rows (20, 10).
        Assert.Equal(6 * 4, image.Mesh.currentVertCount);
        Assert.Equal(new[] { -50f, -10f, 30f, 50f }, Distinct(image.Mesh.Vertices.Select(v => v.position.x)));
        // The last column shows 20 of 40 texels, so its u stops at 0.5 instead of squeezing in the
        // whole sprite.
        Assert.Equal(new[] { 0f, 0.5f, 1f }, Distinct(image.Mesh.Vertices.Select(v => v.uv0.x)));
        // Matching the full rect's area shows that the tiles leave no gaps and do not overlap.
        Assert.Equal(100f * 30f, MeshArea(image), 2);
    }

    [Theory]
    // method, origin, clockwise, amount, covered fraction, centroid side (x, y: -1 low half, 1 high half, 0 centre)
    [InlineData(Img.FillMethod.Horizontal, 0, true, 0.25f, 0.25f, -1, 0)]
    [InlineData(Img.FillMethod.Horizontal, 1, true, 0.25f, 0.25f, 1, 0)]
    [InlineData(Img.FillMethod.Vertical, 0, true, 0.5f, 0.5f, 0, -1)]
    [InlineData(Img.FillMethod.Vertical, 1, true, 0.5f, 0.5f, 0, 1)]
    [InlineData(Img.FillMethod.Radial360, 0, true, 0.5f, 0.5f, -1, 0)]
    [InlineData(Img.FillMethod.Radial360, 0, false, 0.5f, 0.5f, 1, 0)]
    [InlineData(Img.FillMethod.Radial360, 2, true, 0.5f, 0.5f, 1, 0)]
    [InlineData(Img.FillMethod.Radial360, 1, true, 0.25f, 0.25f, 1, -1)]
    [InlineData(Img.FillMethod.Radial360, 3, false, 0.125f, 0.125f, -1, -1)]
    [InlineData(Img.FillMethod.Radial360, 0, true, 0.75f, 0.75f, -1, 1)]
    [InlineData(Img.FillMethod.Radial180, 0, true, 0.5f, 0.5f, -1, 0)]
    [InlineData(Img.FillMethod.Radial180, 0, false, 0.5f, 0.5f, 1, 0)]
    [InlineData(Img.FillMethod.Radial180, 1, true, 0.5f, 0.5f, 0, 1)]
    [InlineData(Img.FillMethod.Radial180, 2, true, 0.25f, 0.125f, 1, 1)]
    [InlineData(Img.FillMethod.Radial90, 0, true, 0.5f, 0.5f, -1, 1)]
    [InlineData(Img.FillMethod.Radial90, 0, false, 0.5f, 0.5f, 1, -1)]
    [InlineData(Img.FillMethod.Radial90, 2, true, 0.5f, 0.5f, 1, -1)]
    [InlineData(Img.FillMethod.Radial90, 3, true, 1f, 1f, 0, 0)]
    [InlineData(Img.FillMethod.Radial360, 0, true, 0f, 0f, 0, 0)]
    public void Filled_images_cover_their_fraction_from_the_origin(Img.FillMethod method, int origin, bool clockwise, float amount, float fraction, int sideX, int sideY)
    {
        // Filling works without a sprite. The rect is twice as wide as high, so mixing up the axes
        // would show.
        var image = MakeImage(new Vector2(200f, 100f), null, Img.Type.Filled);
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;
        Host.Step();
        Assert.Equal(fraction * 200f * 100f, MeshArea(image), 0);
        // An empty fill has no area, and Centroid would divide by zero.
        if (fraction == 0f) return;
        // Area alone cannot tell which part is filled, so the centroid gives the direction. For
        // example, 0.75 clockwise from the bottom leaves only the lower right quarter empty, which
        // pulls the centroid up and to the left.
        var (cx, cy) = Centroid(image);
        Assert.Equal(sideX, Side(cx, 200f));
        Assert.Equal(sideY, Side(cy, 100f));
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect_by_the_pivot()
    {
        var image = MakeImage(new Vector2(200f, 100f), UiSprite(50, 50), Img.Type.Simple);
        image.preserveAspect = true;
        // With the pivot on the left edge the rect runs from x 0 to 200. The square sprite scales
        // to 100 × 100 and stays against the pivot, giving 0 to 100 rather than a centred 50 to
        // 150.
        image.rectTransform.pivot = new Vector2(0f, 0.5f);
        Host.Step();
        Assert.Equal(new[] { 0f, 100f }, Distinct(image.Mesh.Vertices.Select(v => v.position.x)));
        Assert.Equal(new[] { -50f, 50f }, Distinct(image.Mesh.Vertices.Select(v => v.position.y)));
    }

    [Fact]
    public void Raw_images_show_their_uv_rect()
    {
        var raw = Add<RawImage>("raw");
        raw.texture = new Texture2D(8, 8);
        raw.uvRect = new Rect(0.25f, 0.5f, 2f, 0.5f);
        Host.Step();
        // The right edge is 0.25 + 2 = 2.25; coordinates above 1 are passed on unclamped.
        Assert.Equal(new[] { 0.25f, 2.25f }, Distinct(raw.Mesh.Vertices.Select(v => v.uv0.x)));
        Assert.Equal(new[] { 0.5f, 1f }, Distinct(raw.Mesh.Vertices.Select(v => v.uv0.y)));
    }

    [Theory]
    [InlineData(100f, 100f, 64f)]
    [InlineData(100f, 50f, 32f)]
    [InlineData(1f, 1f, 64f)]
    public void Native_size_follows_sprite_and_canvas_pixels_per_unit(float spritePpu, float referencePpu, float expectedWidth)
    {
        // Must be set before SetNativeSize, which computes texels / sprite pixels per unit *
        // reference pixels per unit: 64 / 100 * 50 = 32.
        Canvas.referencePixelsPerUnit = referencePpu;
        var image = MakeImage(new Vector2(10f, 10f), Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), spritePpu), Img.Type.Simple);
        image.SetNativeSize();
        Assert.Equal(expectedWidth, image.rectTransform.rect.width);
    }

    [Fact]
    public void Native_size_takes_the_sprite_size()
    {
        var image = MakeImage(new Vector2(10f, 10f), UiSprite(64, 32), Img.Type.Simple);
        image.SetNativeSize();
        Assert.Equal(new Vector2(64f, 32f), image.rectTransform.rect.size);
        Assert.Equal(64f, image.preferredWidth);
    }

    /// <summary>
    /// Anything within 2 % of the size counts as centred: for a width of 200, offsets below 4 give
    /// 0. Beyond that only the sign matters.
    /// </summary>
    private static int Side(float value, float size) => MathF.Abs(value) < size * 0.02f ? 0 : MathF.Sign(value);

    /// <summary>
    /// Adds up unsigned triangle areas, so winding does not matter, and overlapping triangles count
    /// twice.
    /// </summary>
    private static float MeshArea(Graphic g)
    {
        var v = g.Mesh.Vertices;
        var idx = g.Mesh.Indices;
        var area = 0f;
        for (var i = 0; i < idx.Count; i += 3) area += TriangleArea(v[idx[i]].position, v[idx[i + 1]].position, v[idx[i + 2]].position);
        return area;
    }

    /// <summary>
    /// Averages the triangle centres weighted by their area, so a finer split of the same shape
    /// gives the same point. The mesh must have a non-zero area.
    /// </summary>
    private static (float X, float Y) Centroid(Graphic g)
    {
        var v = g.Mesh.Vertices;
        var idx = g.Mesh.Indices;
        float area = 0f, x = 0f, y = 0f;
        for (var i = 0; i < idx.Count; i += 3)
        {
            var a = v[idx[i]].position; var b = v[idx[i + 1]].position; var c = v[idx[i + 2]].position;
            var t = TriangleArea(a, b, c);
            area += t;
            x += t * (a.x + b.x + c.x) / 3f;
            y += t * (a.y + b.y + c.y) / 3f;
        }
        return (x / area, y / area);
    }

    /// <summary>
    /// Half the cross product of two edges, ignoring z. Corners (0,0), (4,0) and (0,2) give |4 * 2
    /// - 0 * 0| / 2 = 4.
    /// </summary>
    private static float TriangleArea(Vector3 a, Vector3 b, Vector3 c) => MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2f;
}
