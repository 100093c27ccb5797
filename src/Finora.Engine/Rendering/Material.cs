namespace Finora.Engine;

/// <summary>
/// A shader with property values: ints, floats, vectors, colours and textures (with offset and
/// scale). The copy constructor makes a per-object instance. <see cref="Version"/> changes with
/// every property write so drawers can tell when to upload again.
/// </summary>
public sealed class Material : Object
{
    /// <summary>Name of the main texture property.</summary>
    public const string MainTexture = "_MainTex";

    /// <summary>Name of the main colour property.</summary>
    public const string MainColor = "_Color";

    private readonly Dictionary<string, int> _ints;
    private readonly Dictionary<string, float> _floats;
    private readonly Dictionary<string, Vector4> _vectors;
    private readonly Dictionary<string, Color> _colors;
    private readonly Dictionary<string, Texture2D?> _textures;
    private readonly Dictionary<string, Vector4> _textureScaleOffsets;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        name = shader.name;
        _ints = new(StringComparer.Ordinal);
        _floats = new(StringComparer.Ordinal);
        _vectors = new(StringComparer.Ordinal);
        _colors = new(StringComparer.Ordinal);
        _textures = new(StringComparer.Ordinal);
        _textureScaleOffsets = new(StringComparer.Ordinal);
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        _ints = new(source._ints, StringComparer.Ordinal);
        _floats = new(source._floats, StringComparer.Ordinal);
        _vectors = new(source._vectors, StringComparer.Ordinal);
        _colors = new(source._colors, StringComparer.Ordinal);
        _textures = new(source._textures, StringComparer.Ordinal);
        _textureScaleOffsets = new(source._textureScaleOffsets, StringComparer.Ordinal);
    }

    public Shader shader { get; set; }

    /// <summary>Drawing queue hint kept for scripts; the UI draws in hierarchy order.</summary>
    public int renderQueue { get; set; } = 3000;

    /// <summary>Bumped by every property write.</summary>
    public int Version { get; private set; }

    public Color color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public Texture2D? mainTexture
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTexture);
        set => SetTextureOffset(MainTexture, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTexture);
        set => SetTextureScale(MainTexture, value);
    }

    public bool HasProperty(string name) =>
        _ints.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetInt(string name, int value) { _ints[name] = value; Version++; }
    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetInteger(string name, int value) => SetInt(name, value);
    public int GetInteger(string name) => GetInt(name);

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;

    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.white;

    public void SetTexture(string name, Texture2D? value) { _textures[name] = value; Version++; }
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    public void SetTextureOffset(string name, Vector2 value)
    {
        var so = ScaleOffset(name);
        _textureScaleOffsets[name] = new Vector4(so.x, so.y, value.x, value.y);
        Version++;
    }

    public Vector2 GetTextureOffset(string name)
    {
        var so = ScaleOffset(name);
        return new Vector2(so.z, so.w);
    }

    public void SetTextureScale(string name, Vector2 value)
    {
        var so = ScaleOffset(name);
        _textureScaleOffsets[name] = new Vector4(value.x, value.y, so.z, so.w);
        Version++;
    }

    public Vector2 GetTextureScale(string name)
    {
        var so = ScaleOffset(name);
        return new Vector2(so.x, so.y);
    }

    /// <summary>Int, float, vector and colour properties, for backends that upload them as uniforms.</summary>
    internal Dictionary<string, int> Ints => _ints;
    internal Dictionary<string, float> Floats => _floats;
    internal Dictionary<string, Vector4> Vectors => _vectors;
    internal Dictionary<string, Color> Colors => _colors;

    /// <summary>Scale (x, y) and offset (z, w) of a texture property; (1, 1, 0, 0) when unset.</summary>
    public Vector4 ScaleOffset(string name) => _textureScaleOffsets.TryGetValue(name, out var v) ? v : new Vector4(1f, 1f, 0f, 0f);
}
