namespace Finora.Engine.UI;

/// <summary>
/// A drop shadow: a copy of the graphic's mesh in <see cref="effectColor"/>, moved by
/// <see cref="effectDistance"/> (x right, y up) and drawn beneath the graphic.
/// </summary>
public class Shadow : BaseMeshEffect
{
    /// <summary>Largest offset in either direction, in canvas units.</summary>
    private const float MaxDistance = 600f;

    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    public Color effectColor
    {
        get => _effectColor;
        set { if (_effectColor != value) { _effectColor = value; Refresh(); } }
    }

    /// <summary>Offset of the copy, each axis kept within ±600.</summary>
    public Vector2 effectDistance
    {
        get => _effectDistance;
        set
        {
            var v = new Vector2(Clamp(value.x), Clamp(value.y));
            if (_effectDistance == v) return;
            _effectDistance = v;
            Refresh();
        }
    }

    /// <summary>The copy's alpha is multiplied by each vertex's own alpha.</summary>
    public bool useGraphicAlpha
    {
        get => _useGraphicAlpha;
        set { if (_useGraphicAlpha != value) { _useGraphicAlpha = value; Refresh(); } }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        AddCopies(vh, vh.currentVertCount, vh.currentIndexCount, [_effectDistance]);
    }

    /// <summary>
    /// Puts one copy of the first <paramref name="vertexCount"/> vertices (and their
    /// <paramref name="indexCount"/> indices) per offset in front of the mesh, so the copies draw first.
    /// </summary>
    protected void AddCopies(VertexHelper vh, int vertexCount, int indexCount, ReadOnlySpan<Vector2> offsets)
    {
        if (vertexCount == 0) return;
        var vertices = vh.Vertices;
        var indices = vh.Indices;
        var copies = offsets.Length;
        var shadow = (Color32)_effectColor;
        for (var k = 0; k < copies; k++)
        {
            for (var i = 0; i < vertexCount; i++)
            {
                var v = vertices[i];
                v.position = new Vector3(v.position.x + offsets[k].x, v.position.y + offsets[k].y, v.position.z);
                var a = _useGraphicAlpha ? (byte)(shadow.a * v.color.a / 255) : shadow.a;
                v.color = new Color32(shadow.r, shadow.g, shadow.b, a);
                vertices.Add(v);
            }
        }
        // Originals move behind their copies: rotate the vertex list and renumber the triangles.
        var originals = vertices.GetRange(0, vertexCount);
        vertices.RemoveRange(0, vertexCount);
        vertices.AddRange(originals);
        var triangles = indices.GetRange(0, indexCount);
        indices.Clear();
        for (var k = 0; k <= copies; k++)
        {
            var shift = k * vertexCount;
            for (var i = 0; i < triangles.Count; i++) indices.Add(triangles[i] + shift);
        }
    }

    private void Refresh()
    {
        if (isActiveAndEnabled) graphic?.SetVerticesDirty();
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, -MaxDistance, MaxDistance) : 0f;
}
