namespace Finora.Engine.UI;

/// <summary>
/// Screen rectangles of an overlay canvas's graphics, kept while nothing under the UI changes
/// (<see cref="UiChangeCounter"/>), so that a pointer over a still canvas tests in full only the
/// graphics whose rectangle holds it. The rectangles are built on the second raycast of an
/// unchanged canvas: a canvas that changes every frame (a scroll view being dragged) is tested
/// graphic by graphic and never pays for building them.
/// </summary>
internal sealed class OverlayHitCache
{
    private readonly Vector3[] _corners = new Vector3[4];
    private Entry[] _entries = [];
    private int _count;
    private Canvas? _canvas;
    private int _builtVersion = -1;
    private int _seenVersion = -1;
    private int _screenWidth, _screenHeight;

    private struct Entry
    {
        public Graphic Graphic;
        public float MinX, MinY, MaxX, MaxY;
    }

    /// <summary>Adds the hits at <paramref name="position"/> to <paramref name="hits"/>; false when the cache cannot answer (the canvas changed since the last raycast).</summary>
    public bool TryCollect(Canvas canvas, Vector2 position, List<Graphic> hits)
    {
        var version = UiChangeCounter.Value;
        var fresh = version == _builtVersion && ReferenceEquals(canvas, _canvas) && Screen.width == _screenWidth && Screen.height == _screenHeight;
        if (!fresh)
        {
            var still = version == _seenVersion && ReferenceEquals(canvas, _canvas);
            _seenVersion = version;
            _canvas = canvas;
            if (!still) return false;
            Build(canvas, version);
        }
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (position.x < e.MinX || position.x > e.MaxX || position.y < e.MinY || position.y > e.MaxY) continue;
            if (GraphicRaycaster.IsHit(e.Graphic, position, null)) hits.Add(e.Graphic);
        }
        return true;
    }

    private void Build(Canvas canvas, int version)
    {
        var graphics = GraphicRegistry.GetGraphicsForCanvas(canvas);
        if (_entries.Length < graphics.Count) _entries = new Entry[Math.Max(graphics.Count, _entries.Length * 2)];
        _count = 0;
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g == null || g.OwnerOrNull is null) continue;
            g.rectTransform.GetWorldCorners(_corners);
            var minX = float.MaxValue;
            var minY = float.MaxValue;
            var maxX = float.MinValue;
            var maxY = float.MinValue;
            for (var k = 0; k < 4; k++)
            {
                minX = MathF.Min(minX, _corners[k].x);
                minY = MathF.Min(minY, _corners[k].y);
                maxX = MathF.Max(maxX, _corners[k].x);
                maxY = MathF.Max(maxY, _corners[k].y);
            }
            // Negative padding grows the hit area; grow the box by the largest such amount (scaled) to stay conservative.
            var p = g.raycastPadding;
            var grow = MathF.Max(0f, -MathF.Min(MathF.Min(p.x, p.y), MathF.Min(p.z, p.w))) * MathF.Max(1f, MaxScale(g.transform.lossyScale));
            _entries[_count++] = new Entry { Graphic = g, MinX = minX - grow, MinY = minY - grow, MaxX = maxX + grow, MaxY = maxY + grow };
        }
        for (var i = _count; i < _entries.Length && _entries[i].Graphic is not null; i++) _entries[i] = default;
        _builtVersion = version;
        _screenWidth = Screen.width;
        _screenHeight = Screen.height;
    }

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
}
