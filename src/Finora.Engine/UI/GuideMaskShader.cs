namespace Finora.Engine.UI;

/// <summary>
/// The tutorial overlay shader: draws the graphic (a darkening colour) everywhere except in a hole.
/// Its properties, all in window pixels with the origin at the bottom-left:
/// "_MaskType" 0: a round hole of radius "_Slider" around "_Center" (x, y);
/// "_MaskType" 1: up to four rectangular holes "_Origin0" to "_Origin3", each (centre x, centre y, width, height),
/// a zero width or height being no hole. Other types draw no hole.
/// The GLSL form runs in the window, <see cref="Fragment"/> in the software rasteriser.
/// </summary>
public static class GuideMaskShader
{
    public const string Name = "UI/GuideMask";

    /// <summary>Rectangular holes the shader reads.</summary>
    public const int MaxRectangles = 4;

    private const string Source = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int _MaskType;
        uniform int _Slider;
        uniform vec4 _Center;
        uniform vec4 _Origin0;
        uniform vec4 _Origin1;
        uniform vec4 _Origin2;
        uniform vec4 _Origin3;
        out vec4 finalColor;
        bool inRect(vec4 r, vec2 p)
        {
            return r.z > 0.0 && r.w > 0.0 && abs(p.x - r.x) <= r.z * 0.5 && abs(p.y - r.y) <= r.w * 0.5;
        }
        void main()
        {
            vec2 p = gl_FragCoord.xy;
            bool hole = false;
            if (_MaskType == 0) hole = distance(p, _Center.xy) <= float(_Slider);
            else if (_MaskType == 1) hole = inRect(_Origin0, p) || inRect(_Origin1, p) || inRect(_Origin2, p) || inRect(_Origin3, p);
            if (hole) discard;
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private static Shader? _shader;

    /// <summary>The registered shader (registered on first use).</summary>
    public static Shader Shader => _shader ??= Shader.Find(Name) is { cpuFragment: not null } s ? s : Shader.Register(Name, Source, Fragment);

    /// <summary>A new material drawing with this shader: no hole until its properties are set.</summary>
    public static Material CreateMaterial() => new(Shader) { name = "Guide Mask" };

    /// <summary>True when the window point lies in the hole the material's properties describe.</summary>
    public static bool InHole(Material material, Vector2 p)
    {
        switch (material.GetInt("_MaskType"))
        {
            case 0:
                var c = material.GetVector("_Center");
                var r = material.GetInt("_Slider");
                var dx = p.x - c.x;
                var dy = p.y - c.y;
                return dx * dx + dy * dy <= (float)r * r;
            case 1:
                for (var i = 0; i < MaxRectangles; i++)
                {
                    var o = material.GetVector(RectangleProperty(i));
                    if (o.z > 0f && o.w > 0f && MathF.Abs(p.x - o.x) <= o.z * 0.5f && MathF.Abs(p.y - o.y) <= o.w * 0.5f) return true;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>The name of the vector property of rectangular hole <paramref name="index"/>.</summary>
    public static string RectangleProperty(int index) => "_Origin" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Color Fragment(Material material, Vector2 fragCoord, Color color) =>
        InHole(material, fragCoord) ? new Color(color.r, color.g, color.b, 0f) : color;
}
