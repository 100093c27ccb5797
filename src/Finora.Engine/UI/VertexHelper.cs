namespace Finora.Engine.UI;

/// <summary>
/// The mesh of a graphic under construction: vertices and a triangle list. Graphics fill it in
/// their mesh step, then mesh effects change it; the result is what the canvas draws.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _vertices.Count;

    public int currentIndexCount => _indices.Count;

    /// <summary>The vertices, for drawers that read the finished mesh.</summary>
    internal List<UIVertex> Vertices => _vertices;

    /// <summary>The triangle list, three indices per triangle.</summary>
    internal List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        AddVert(new UIVertex { position = position, color = color, uv0 = uv0, normal = Vector3.back, tangent = new Vector4(1f, 0f, 0f, -1f) });

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds four vertices (in order around the quad) and its two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (verts.Length < 4) throw new ArgumentException("a quad needs four vertices", nameof(verts));
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++) _vertices.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds a quad from corner positions (bottom-left, top-right) and texture corners.</summary>
    internal void AddQuad(Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var start = _vertices.Count;
        AddVert(new Vector3(posMin.x, posMin.y, 0f), color, new Vector2(uvMin.x, uvMin.y));
        AddVert(new Vector3(posMin.x, posMax.y, 0f), color, new Vector2(uvMin.x, uvMax.y));
        AddVert(new Vector3(posMax.x, posMax.y, 0f), color, new Vector2(uvMax.x, uvMax.y));
        AddVert(new Vector3(posMax.x, posMin.y, 0f), color, new Vector2(uvMax.x, uvMin.y));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds triangles given as a stream of three vertices each.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var start = _vertices.Count;
        _vertices.AddRange(verts);
        for (var i = 0; i + 2 < verts.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>Replaces the mesh with vertices and a triangle list.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(verts);
        ArgumentNullException.ThrowIfNull(indices);
        var start = _vertices.Count;
        _vertices.AddRange(verts);
        foreach (var i in indices) _indices.Add(start + i);
    }

    /// <summary>The mesh as a stream of three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (var i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Reads vertex <paramref name="i"/> into <paramref name="vertex"/>.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    /// <summary>Writes vertex <paramref name="i"/>.</summary>
    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    public void Dispose() => Clear();
}
