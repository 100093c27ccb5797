namespace Finora.Engine.UI;

/// <summary>The meshes of <see cref="Image"/>'s types, in the image's local space.</summary>
internal static class ImageGeometry
{
    /// <summary>Most quads one tiled image makes; smaller tiles are grown to stay under it.</summary>
    public const int MaxTiles = 16384;

    /// <summary>Texture coordinates of the sprite's rect (origin bottom-left).</summary>
    public static Rect OuterUv(Sprite s)
    {
        var tw = (float)s.texture.width;
        var th = (float)s.texture.height;
        return Rect.MinMaxRect(s.rect.xMin / tw, s.rect.yMin / th, s.rect.xMax / tw, s.rect.yMax / th);
    }

    /// <summary>Texture coordinates of the sprite's rect less its borders.</summary>
    public static Rect InnerUv(Sprite s)
    {
        var tw = (float)s.texture.width;
        var th = (float)s.texture.height;
        var b = s.border;
        return Rect.MinMaxRect((s.rect.xMin + b.x) / tw, (s.rect.yMin + b.y) / th, (s.rect.xMax - b.z) / tw, (s.rect.yMax - b.w) / th);
    }

    /// <summary>The largest part of <paramref name="r"/> with the sprite's aspect, placed by the pivot.</summary>
    public static Rect PreserveAspect(Rect r, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.x <= 0f || spriteSize.y <= 0f || r.height <= 0f) return r;
        var spriteRatio = spriteSize.x / spriteSize.y;
        var rectRatio = r.width / r.height;
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            var w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }
        return r;
    }

    /// <summary>Borders shrunk in proportion where the two on an axis are wider than the rectangle.</summary>
    public static Vector4 FitBorders(Vector4 b, Vector2 size)
    {
        var sx = b.x + b.z;
        if (sx > size.x && sx > 0f)
        {
            var k = MathF.Max(size.x, 0f) / sx;
            b.x *= k; b.z *= k;
        }
        var sy = b.y + b.w;
        if (sy > size.y && sy > 0f)
        {
            var k = MathF.Max(size.y, 0f) / sy;
            b.y *= k; b.w *= k;
        }
        return b;
    }

    /// <summary>Nine quads: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    public static void Sliced(VertexHelper vh, Rect r, Sprite s, Vector4 border, Color32 color, bool fillCenter)
    {
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        NineGrid(r, s, border, xs, ys, us, vs);
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>
    /// The sprite repeated at its size from the bottom-left corner, the last row and column cut.
    /// With borders the corners stay single, the edges repeat along their length and the centre both ways.
    /// </summary>
    public static void Tiled(VertexHelper vh, Rect r, Sprite s, Vector4 border, Vector2 tileSize, Color32 color, bool fillCenter, Object owner)
    {
        var hasBorder = border.sqrMagnitude > 0f;
        if (!hasBorder)
        {
            var uv = OuterUv(s);
            TileCell(vh, r.min, r.max, uv.min, uv.max, tileSize.x, tileSize.y, color, owner);
            return;
        }
        var inner = new Vector2(tileSize.x - border.x - border.z, tileSize.y - border.y - border.w);
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        NineGrid(r, s, border, xs, ys, us, vs);
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                var w = xs[x + 1] - xs[x];
                var h = ys[y + 1] - ys[y];
                if (w <= 0f || h <= 0f) continue;
                var tileW = x == 1 && inner.x > 0f ? inner.x : w;
                var tileH = y == 1 && inner.y > 0f ? inner.y : h;
                TileCell(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), tileW, tileH, color, owner);
            }
        }
    }

    /// <summary>Column and row edges of the nine parts (borders fitted to the rect) and their texture coordinates.</summary>
    private static void NineGrid(Rect r, Sprite s, Vector4 border, Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs)
    {
        var b = FitBorders(border, r.size);
        var o = OuterUv(s);
        var i = InnerUv(s);
        xs[0] = r.xMin; xs[1] = r.xMin + b.x; xs[2] = r.xMax - b.z; xs[3] = r.xMax;
        ys[0] = r.yMin; ys[1] = r.yMin + b.y; ys[2] = r.yMax - b.w; ys[3] = r.yMax;
        us[0] = o.xMin; us[1] = i.xMin; us[2] = i.xMax; us[3] = o.xMax;
        vs[0] = o.yMin; vs[1] = i.yMin; vs[2] = i.yMax; vs[3] = o.yMax;
    }

    private static void TileCell(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, float tileW, float tileH, Color32 color, Object owner)
    {
        var w = max.x - min.x;
        var h = max.y - min.y;
        if (w <= 0f || h <= 0f) return;
        if (!(tileW > 0f)) tileW = w;
        if (!(tileH > 0f)) tileH = h;
        var nx = (long)MathF.Ceiling(w / tileW);
        var ny = (long)MathF.Ceiling(h / tileH);
        if (nx * ny > MaxTiles)
        {
            UiLog.WarnOnce(owner, "tiles", $"UI: tiled image \"{owner.name}\" would need {nx * ny} tiles; tiles are enlarged to stay under {MaxTiles}");
            var k = MathF.Sqrt(nx * ny / (float)MaxTiles) * 1.01f;
            tileW *= k;
            tileH *= k;
            nx = (long)MathF.Ceiling(w / tileW);
            ny = (long)MathF.Ceiling(h / tileH);
        }
        for (var j = 0; j < ny; j++)
        {
            var y0 = min.y + j * tileH;
            var y1 = MathF.Min(y0 + tileH, max.y);
            var v1 = uvMin.y + (uvMax.y - uvMin.y) * (y1 - y0) / tileH;
            for (var i = 0; i < nx; i++)
            {
                var x0 = min.x + i * tileW;
                var x1 = MathF.Min(x0 + tileW, max.x);
                var u1 = uvMin.x + (uvMax.x - uvMin.x) * (x1 - x0) / tileW;
                vh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), color, uvMin, new Vector2(u1, v1));
            }
        }
    }

    /// <summary>
    /// The shown part of a filled image. Radial fills are computed on the unit square and then
    /// stretched over the rectangle, so a quarter of a 360° fill always ends at a corner.
    /// </summary>
    public static void Filled(VertexHelper vh, Rect r, Rect uv, Color32 color, Image.FillMethod method, float amount, int origin, bool clockwise)
    {
        if (amount <= 0.0001f) return;
        switch (method)
        {
            case Image.FillMethod.Horizontal:
                {
                    var (p0, p1) = origin == (int)Image.OriginHorizontal.Right ? (1f - amount, 1f) : (0f, amount);
                    AddUnitQuad(vh, r, uv, color, new Vector2(p0, 0f), new Vector2(p1, 1f));
                    return;
                }
            case Image.FillMethod.Vertical:
                {
                    var (p0, p1) = origin == (int)Image.OriginVertical.Top ? (1f - amount, 1f) : (0f, amount);
                    AddUnitQuad(vh, r, uv, color, new Vector2(0f, p0), new Vector2(1f, p1));
                    return;
                }
        }
        if (amount >= 0.9999f)
        {
            AddUnitQuad(vh, r, uv, color, Vector2.zero, Vector2.one);
            return;
        }
        Vector2 center;
        float start, range;
        var o = ((origin % 4) + 4) % 4;
        switch (method)
        {
            case Image.FillMethod.Radial90:
                {
                    // Corner and the angle of the diagonal into the square.
                    (center, var diagonal) = o switch
                    {
                        1 => (new Vector2(0f, 1f), -45f),
                        2 => (new Vector2(1f, 1f), -135f),
                        3 => (new Vector2(1f, 0f), 135f),
                        _ => (new Vector2(0f, 0f), 45f),
                    };
                    range = 90f;
                    start = clockwise ? diagonal + 45f : diagonal - 45f;
                    break;
                }
            case Image.FillMethod.Radial180:
                {
                    // Edge midpoint and the inward normal.
                    (center, var normal) = o switch
                    {
                        1 => (new Vector2(0f, 0.5f), 0f),
                        2 => (new Vector2(0.5f, 1f), -90f),
                        3 => (new Vector2(1f, 0.5f), 180f),
                        _ => (new Vector2(0.5f, 0f), 90f),
                    };
                    range = 180f;
                    start = clockwise ? normal + 90f : normal - 90f;
                    break;
                }
            default:
                center = new Vector2(0.5f, 0.5f);
                range = 360f;
                start = o switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
                break;
        }
        RadialFan(vh, r, uv, color, center, start, (clockwise ? -1f : 1f) * range * amount);
    }

    /// <summary>A fan from the centre over the part of the unit square swept from <paramref name="start"/> by <paramref name="sweep"/> degrees.</summary>
    private static void RadialFan(VertexHelper vh, Rect r, Rect uv, Color32 color, Vector2 center, float start, float sweep)
    {
        Span<Vector2> points = stackalloc Vector2[6];
        Span<float> offsets = stackalloc float[6];
        var count = 0;
        var sign = MathF.Sign(sweep);
        var extent = MathF.Abs(sweep);
        points[count] = Exit(center, start);
        offsets[count++] = 0f;
        Span<Vector2> corners = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        foreach (var corner in corners)
        {
            var d = corner - center;
            if (d.sqrMagnitude < 1e-10f) continue;
            var angle = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            var offset = ((sign * (angle - start)) % 360f + 360f) % 360f;
            if (offset <= 1e-3f || offset >= extent - 1e-3f) continue;
            // Insertion keeps the points in sweep order.
            var k = count++;
            while (k > 0 && offsets[k - 1] > offset)
            {
                points[k] = points[k - 1];
                offsets[k] = offsets[k - 1];
                k--;
            }
            points[k] = corner;
            offsets[k] = offset;
        }
        points[count] = Exit(center, start + sweep);
        offsets[count++] = extent;

        var first = vh.currentVertCount;
        vh.AddVert(Map(r, center), color, Map(uv, center));
        for (var i = 0; i < count; i++) vh.AddVert(Map(r, points[i]), color, Map(uv, points[i]));
        for (var i = 0; i + 1 < count; i++) vh.AddTriangle(first, first + 1 + i, first + 2 + i);
    }

    /// <summary>Where a ray from a point of the unit square leaves it.</summary>
    private static Vector2 Exit(Vector2 from, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * Mathf.Deg2Rad);
        if (MathF.Abs(cos) < 1e-6f) cos = 0f;
        if (MathF.Abs(sin) < 1e-6f) sin = 0f;
        var t = float.MaxValue;
        if (cos > 0f) t = MathF.Min(t, (1f - from.x) / cos);
        else if (cos < 0f) t = MathF.Min(t, -from.x / cos);
        if (sin > 0f) t = MathF.Min(t, (1f - from.y) / sin);
        else if (sin < 0f) t = MathF.Min(t, -from.y / sin);
        if (t == float.MaxValue) t = 0f;
        return new Vector2(Math.Clamp(from.x + cos * t, 0f, 1f), Math.Clamp(from.y + sin * t, 0f, 1f));
    }

    private static void AddUnitQuad(VertexHelper vh, Rect r, Rect uv, Color32 color, Vector2 min, Vector2 max) =>
        vh.AddQuad(Map(r, min), Map(r, max), color, Map(uv, min), Map(uv, max));

    private static Vector2 Map(Rect r, Vector2 unit) => new(r.x + unit.x * r.width, r.y + unit.y * r.height);
}
