namespace Finora.Engine.Rendering;

/// <summary>What one draw command paints.</summary>
public enum DrawKind
{
    /// <summary>A textured quad: <see cref="DrawCommand.Texture"/>, source rectangle, destination rectangle.</summary>
    Sprite,
    /// <summary>A line of text at the destination's top-left corner.</summary>
    Text,
    /// <summary>A line from (X, Y) to (X2, Y2) of width <see cref="DrawCommand.Thickness"/>.</summary>
    Line,
    /// <summary>A filled rectangle.</summary>
    Rect,
    /// <summary>A rectangle outline of width <see cref="DrawCommand.Thickness"/>.</summary>
    RectOutline,
    /// <summary>A filled circle of radius <see cref="DrawCommand.Width"/> centred on (X, Y).</summary>
    Circle,
    /// <summary>Triangles: <see cref="DrawCommand.Indices"/> into <see cref="DrawCommand.Vertices"/>, textured and vertex-coloured.</summary>
    Mesh,
}

/// <summary>
/// One primitive of a frame, already in screen pixels (origin top-left, y down) and already
/// in drawing order. Backends paint commands exactly as given.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;

    /// <summary>Destination position: top-left corner before rotation, or a line's start, or a circle's centre.</summary>
    public float X, Y;

    /// <summary>Destination size in pixels (circle: radius in <see cref="Width"/>).</summary>
    public float Width, Height;

    /// <summary>Rotation pivot, in pixels from the destination's top-left corner.</summary>
    public float OriginX, OriginY;

    /// <summary>Clockwise rotation on screen, in degrees, about the pivot.</summary>
    public float Rotation;

    /// <summary>Line end point.</summary>
    public float X2, Y2;

    public float Thickness;

    /// <summary>Tint (sprites), fill or stroke colour.</summary>
    public Color Color;

    public Texture2D? Texture;

    /// <summary>Source rectangle in texture pixels, origin top-left. A negative width or height mirrors.</summary>
    public float SourceX, SourceY, SourceWidth, SourceHeight;

    public string? Text;
    public Font? Font;
    public float FontSize;

    /// <summary>
    /// Text alignment as fractions of the measured text block: the block is drawn shifted left by
    /// AlignX × its width and up by AlignY × its height, so (0, 0) puts its top-left corner at
    /// (X, Y), (0.5, 0.5) its centre, (1, 1) its bottom-right. Rotation stays about the pivot.
    /// </summary>
    public float AlignX, AlignY;

    /// <summary>Text: when set, the glyphs shade from <see cref="Color"/> at the line's top to <see cref="ColorBottom"/> at its bottom.</summary>
    public bool VerticalGradient;

    public Color ColorBottom;

    /// <summary>Mesh vertices in draw-space pixels (shared by the commands of one canvas).</summary>
    public MeshVertex[]? Vertices;

    /// <summary>Mesh triangle list; the command draws <see cref="IndexCount"/> indices from <see cref="IndexStart"/>.</summary>
    public int[]? Indices;

    public int IndexStart, IndexCount;

    /// <summary>Shader and properties of a mesh; null draws with the default UI shader.</summary>
    public Material? Material;

    /// <summary>When set, only pixels inside the clip rectangle (draw space) are painted.</summary>
    public bool Scissor;

    public float ClipX, ClipY, ClipWidth, ClipHeight;

    /// <summary>Non-zero: paint only where the stencil holds this value.</summary>
    public byte StencilTest;

    /// <summary>Where the stencil test passes, write <see cref="StencilValue"/> into the stencil.</summary>
    public bool StencilWrite;

    public byte StencilValue;

    /// <summary>Paint nothing into the colour buffer (stencil-only draws of hidden mask graphics).</summary>
    public bool NoColor;
}
