using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Finora.Engine.Raylib;

/// <summary>
/// GLSL programs of materials, compiled on first use (raylib's default vertex shader with the
/// material's fragment shader), and the upload of a material's properties as uniforms of the same
/// names. A shader that does not compile is reported once and drawn with the default one. Also
/// holds the alpha-clip shader mask graphics write the stencil with, so that transparent texels
/// do not open a mask.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    private const string AlphaClipSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a < 0.001) discard;
            finalColor = c;
        }
        """;

    private const string TextGradientSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 topColor;
        uniform vec4 bottomColor;
        uniform vec2 span;
        out vec4 finalColor;
        void main()
        {
            float t = clamp((gl_FragCoord.y - span.x) / max(span.y - span.x, 0.0001), 0.0, 1.0);
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor * mix(bottomColor, topColor, t);
        }
        """;

    private RlShader? _textGradient;

    private readonly Dictionary<Shader, RlShader?> _programs = new(ReferenceEqualityComparer.Instance);
    private RlShader? _alphaClip;

    /// <summary>The shader that discards transparent fragments (for stencil writes).</summary>
    public RlShader? AlphaClip => _alphaClip ??= Compile("UI mask alpha clip", AlphaClipSource);

    /// <summary>
    /// Starts drawing text that shades from <paramref name="top"/> to <paramref name="bottom"/>
    /// between two draw-space heights (y down); false when the shader is not available.
    /// </summary>
    public unsafe bool BeginTextGradient(Color top, Color bottom, float topY, float bottomY, int framebufferHeight)
    {
        if ((_textGradient ??= Compile("UI text gradient", TextGradientSource)) is not { } program) return false;
        Rl.BeginShaderMode(program);
        var t = new Vector4(top.r, top.g, top.b, top.a);
        var b = new Vector4(bottom.r, bottom.g, bottom.b, bottom.a);
        // gl_FragCoord counts from the framebuffer's bottom row.
        var span = new Vector2(framebufferHeight - bottomY, framebufferHeight - topY);
        Set(program, "topColor", &t, ShaderUniformDataType.Vec4);
        Set(program, "bottomColor", &b, ShaderUniformDataType.Vec4);
        Set(program, "span", &span, ShaderUniformDataType.Vec2);
        return true;
    }

    /// <summary>The program of a material, or null for the default shader (or one that failed to compile).</summary>
    public RlShader? Program(Material? material)
    {
        var shader = material?.shader;
        if (shader?.fragmentSource is null) return null;
        if (!_programs.TryGetValue(shader, out var program))
        {
            program = Compile(shader.name, shader.fragmentSource);
            _programs[shader] = program;
        }
        return program;
    }

    /// <summary>Uploads the material's ints, floats, vectors, colours and the main texture's scale and offset ("_MainTex_ST").</summary>
    public unsafe void Upload(RlShader program, Material material)
    {
        foreach (var (name, value) in material.Ints)
        {
            var v = value;
            Set(program, name, &v, ShaderUniformDataType.Int);
        }
        foreach (var (name, value) in material.Floats)
        {
            var v = value;
            Set(program, name, &v, ShaderUniformDataType.Float);
        }
        foreach (var (name, value) in material.Vectors)
        {
            var v = new Vector4(value.x, value.y, value.z, value.w);
            Set(program, name, &v, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, value) in material.Colors)
        {
            var v = new Vector4(value.r, value.g, value.b, value.a);
            Set(program, name, &v, ShaderUniformDataType.Vec4);
        }
        var st = material.ScaleOffset(Material.MainTexture);
        var stv = new Vector4(st.x, st.y, st.z, st.w);
        Set(program, Material.MainTexture + "_ST", &stv, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values)
        {
            if (program is { } p) Rl.UnloadShader(p);
        }
        _programs.Clear();
        if (_alphaClip is { } a) Rl.UnloadShader(a);
        _alphaClip = null;
        if (_textGradient is { } g) Rl.UnloadShader(g);
        _textGradient = null;
    }

    private static unsafe void Set(RlShader program, string name, void* value, ShaderUniformDataType type)
    {
        var location = Rl.GetShaderLocation(program, name);
        if (location >= 0) Rl.SetShaderValue(program, location, value, type);
    }

    private static RlShader? Compile(string name, string fragmentSource)
    {
        var program = Rl.LoadShaderFromMemory(null!, fragmentSource);
        if (Rl.IsShaderValid(program) && program.Id != Rlgl.GetShaderIdDefault()) return program;
        Debug.LogError($"shader \"{name}\" did not compile; drawing with the default shader");
        return null;
    }
}
