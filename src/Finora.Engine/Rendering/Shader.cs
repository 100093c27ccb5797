namespace Finora.Engine.Rendering;

/// <summary>
/// A named shader. <see cref="fragmentSource"/> is GLSL (version 330 / 100 style, as raylib expects)
/// run by the window backend; without it the default textured, vertex-coloured shader draws.
/// The software rasteriser draws the default, or the CPU form an engine shader carries.
/// </summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> Registered = new(StringComparer.Ordinal);

    /// <summary>The built-in UI shader: texture × vertex colour.</summary>
    public const string DefaultName = "UI/Default";

    private Shader(string name, string? fragmentSource, ShaderCpuFragment? cpuFragment = null)
    {
        this.name = name;
        this.fragmentSource = fragmentSource;
        this.cpuFragment = cpuFragment;
    }

    /// <summary>What the GLSL source computes, for the software rasteriser; null draws the default there.</summary>
    internal ShaderCpuFragment? cpuFragment { get; }

    /// <summary>GLSL fragment shader source, or null for the built-in shader.</summary>
    public string? fragmentSource { get; }

    /// <summary>Backend-owned compiled program; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The built-in shader.</summary>
    public static Shader Default { get; } = new(DefaultName, null);

    /// <summary>A registered shader by name, the built-in one for its own name, else null.</summary>
    public static Shader? Find(string name)
    {
        if (name == DefaultName) return Default;
        lock (Registered) return Registered.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Registers (or replaces) a shader with a GLSL fragment source.</summary>
    public static Shader Register(string name, string fragmentSource) => Register(name, fragmentSource, null);

    /// <summary>Registers (or replaces) an engine shader with its GLSL source and the CPU form the software rasteriser draws with.</summary>
    internal static Shader Register(string name, string fragmentSource, ShaderCpuFragment? cpuFragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        var shader = new Shader(name, fragmentSource, cpuFragment);
        lock (Registered) Registered[name] = shader;
        return shader;
    }
}

/// <summary>
/// A fragment shader on the CPU: the colour of a fragment given the material, the fragment's window
/// position (pixel centre, origin bottom-left, as GLSL's gl_FragCoord) and the default shader's colour.
/// </summary>
internal delegate Color ShaderCpuFragment(Material material, Vector2 fragCoord, Color color);
