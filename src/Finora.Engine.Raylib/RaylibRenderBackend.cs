using Finora.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using V2 = System.Numerics.Vector2;
using Font = Finora.Engine.Assets.Font;

namespace Finora.Engine.Raylib;

/// <summary>
/// The window backend: opens a raylib window, paints each frame's commands in order, feeds the
/// window's input to the engine and captures frames to PNG. All calls must come from the thread
/// that created it (the GL context is bound to it). raylib allows one window per process.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, ITextMeasurer
{
    /// <summary>Distance between the tops of two lines of text, in font sizes.</summary>
    public const float LineHeight = 1.25f;

    private static int _open;

    private readonly RaylibTextures _textures = new();
    private readonly RaylibBatchKeys _batchKeys;
    private readonly RaylibFonts _fonts = new();
    private readonly RaylibInputPump _input = new();
    private readonly List<string> _lines = new();
    private readonly List<(string Text, RaylibFontFace? Face, ulong Pages, V2 Origin)> _placed = new();
    private readonly RaylibShaders _shaders = new();
    private readonly RaylibMeshes _meshes;
    private readonly RaylibBatch _batch;
    private DrawState _state;
    private bool _disposed;

    /// <summary>Scissor and stencil state of the command being drawn; changed only between commands that differ.</summary>
    private record struct DrawState(bool Scissor, int X, int Y, int W, int H, byte StencilTest, bool StencilWrite, byte StencilValue, bool NoColor);

    public RaylibRenderBackend(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        if (Interlocked.Exchange(ref _open, 1) == 1)
            throw new InvalidOperationException("a raylib window is already open in this process");

        GlibcHeap.KeepFreedTop();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // Minimised, raylib would wait for window events instead of presenting frames; the game runs on.
        Rl.SetConfigFlags(options.Resizable ? ConfigFlags.AlwaysRunWindow | ConfigFlags.ResizableWindow : ConfigFlags.AlwaysRunWindow);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
        {
            Volatile.Write(ref _open, 0);
            throw new InvalidOperationException("raylib could not open a window (is there a display and an OpenGL driver?)");
        }
        // Escape belongs to the game (it may quit through Application.Quit), not to raylib.
        Rl.SetExitKey(KeyboardKey.Null);
        _input.Hook();
        if (options.TargetFps > 0) Rl.SetTargetFPS(options.TargetFps);
        _batch = new RaylibBatch(options.CountDrawCalls);
        _meshes = new RaylibMeshes(_textures, _shaders, _batch);
        _batchKeys = new RaylibBatchKeys(_textures, _fonts);
        TextMeasure.Current = this;
    }

    public string Name => "raylib";
    // The framebuffer's size, which is what frames are drawn into: raylib's screen size jumps to a
    // requested size at once, the framebuffer follows when the window system has resized it.
    public int Width => Rl.GetRenderWidth();
    public int Height => Rl.GetRenderHeight();
    public bool CloseRequested => Rl.WindowShouldClose();

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool IsFocused => Rl.IsWindowFocused();

    /// <summary>True while the window is minimised (iconified).</summary>
    public bool IsMinimized => Rl.IsWindowMinimized();

    /// <summary>GL draw calls the last frame submitted, when the window was opened to count them (see <see cref="RaylibBatch"/>).</summary>
    public int GlDrawCalls { get; private set; }

    /// <summary>Glyph pages the characters of <paramref name="text"/> lie on (raylib's built-in font counts as one), for tests.</summary>
    internal int GlyphPagesOf(Font? font, string text) => _batchKeys.Text(new DrawCommand { Kind = DrawKind.Text, Text = text, Font = font }).Draws;

    /// <summary>GPU textures currently uploaded (for tests and diagnostics).</summary>
    internal int UploadedTextureCount => _textures.Count;

    /// <summary>raylib reads window events when a frame is presented; this hands them to Input.</summary>
    public void PollEvents() => _input.Pump();

    public void Render(RenderFrame frame, string? capturePath = null)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(frame.ClearColor.ToRaylib());
        GlStencil.Clear();
        // UI meshes come in either winding.
        Rlgl.DisableBackfaceCulling();
        _state = default;
        _batch.ResetCount();
        var commands = frame.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            Apply(StateOf(c));
            Draw(c);
        }
        Apply(default);
        _batch.Flush();
        GlDrawCalls = _batch.DrawCalls;
        // After drawing: textures drawn for the first time have their atlas places now.
        RenderStats.Count(commands, _batchKeys);
        Rlgl.EnableBackfaceCulling();
        if (capturePath != null) RaylibFrameCapture.Capture(capturePath, Width, Height);
        Rl.EndDrawing();
        _textures.EndFrame();
    }

    public void SetSize(int width, int height)
    {
        if (width > 0 && height > 0 && (width != Width || height != Height)) Rl.SetWindowSize(width, height);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(TextMeasure.Current, this)) TextMeasure.Current = TextMeasure.Approximate;
        _shaders.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        _input.Unhook();
        _batch.Dispose();
        Rl.CloseWindow();
        Volatile.Write(ref _open, 0);
    }

    private void Draw(in DrawCommand c)
    {
        var color = c.Color.ToRaylib();
        switch (c.Kind)
        {
            case DrawKind.Sprite:
                if (c.Texture == null) return;
                var texture = _textures.GetSprite(c.Texture, out var atX, out var atY);
                Rl.DrawTexturePro(texture,
                    new Rectangle(atX + c.SourceX, atY + c.SourceY, c.SourceWidth, c.SourceHeight),
                    Destination(c), new V2(c.OriginX, c.OriginY), c.Rotation, color);
                break;
            case DrawKind.Rect:
                Rl.DrawRectanglePro(Destination(c), new V2(c.OriginX, c.OriginY), c.Rotation, color);
                break;
            case DrawKind.RectOutline:
                DrawRectOutline(c, color);
                break;
            case DrawKind.Circle:
                Rl.DrawCircleV(new V2(c.X, c.Y), c.Width, color);
                break;
            case DrawKind.Line:
                Rl.DrawLineEx(new V2(c.X, c.Y), new V2(c.X2, c.Y2), MathF.Max(c.Thickness, 1f), color);
                break;
            case DrawKind.Text:
                DrawText(c, color);
                break;
            case DrawKind.Mesh:
                _meshes.Draw(c);
                break;
        }
    }

    /// <summary>Width of a piece of one line as <see cref="DrawText"/> draws it.</summary>
    public float MeasureWidth(Font? font, string text, int start, int length, float fontSize)
    {
        if (length <= 0 || fontSize <= 0f) return 0f;
        var piece = start == 0 && length == text.Length ? text : text.Substring(start, length);
        var width = 0f;
        foreach (var run in _fonts.Layout(font, piece)) width += RunWidth(run, fontSize);
        return width;
    }

    private static DrawState StateOf(in DrawCommand c)
    {
        if (!c.Scissor) return new DrawState(false, 0, 0, 0, 0, c.StencilTest, c.StencilWrite, c.StencilValue, c.NoColor);
        var x0 = (int)MathF.Floor(c.ClipX);
        var y0 = (int)MathF.Floor(c.ClipY);
        var x1 = (int)MathF.Ceiling(c.ClipX + c.ClipWidth);
        var y1 = (int)MathF.Ceiling(c.ClipY + c.ClipHeight);
        return new DrawState(true, x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0), c.StencilTest, c.StencilWrite, c.StencilValue, c.NoColor);
    }

    /// <summary>Flushes raylib's batch and switches scissor, stencil and colour writes when they change.</summary>
    private void Apply(DrawState next)
    {
        if (next == _state) return;
        _batch.Flush();
        if (next.Scissor) Rl.BeginScissorMode(next.X, next.Y, next.W, next.H);
        else if (_state.Scissor) Rl.EndScissorMode();
        if (next.StencilTest != _state.StencilTest || next.StencilWrite != _state.StencilWrite || next.StencilValue != _state.StencilValue)
        {
            GlStencil.Set(next.StencilTest, next.StencilWrite, next.StencilValue);
        }
        if (next.NoColor != _state.NoColor) Rlgl.ColorMask(!next.NoColor, !next.NoColor, !next.NoColor, !next.NoColor);
        _state = next;
    }

    // raylib places the pivot at the destination's position; commands give the top-left corner.
    private static Rectangle Destination(in DrawCommand c) => new(c.X + c.OriginX, c.Y + c.OriginY, c.Width, c.Height);

    private void DrawText(in DrawCommand c, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        _lines.Clear();
        if (c.Text.IndexOf('\n') < 0) _lines.Add(c.Text);
        else _lines.AddRange(c.Text.Split('\n'));

        // Alignment shifts the whole block by fractions of its measured size.
        var shiftX = 0f;
        if (c.AlignX != 0f)
            foreach (var line in _lines) shiftX = MathF.Max(shiftX, MeasureLine(c, line));
        shiftX *= c.AlignX;
        var lineStep = c.FontSize * LineHeight;
        var shiftY = c.AlignY * (c.FontSize + (_lines.Count - 1) * lineStep);

        // A vertical gradient (mesh effects on UI text) shades the glyph box from top to bottom.
        if (c.VerticalGradient) _batch.Flush();
        var gradient = c.VerticalGradient && _shaders.BeginTextGradient(c.Color, c.ColorBottom, c.Y - shiftY, c.Y - shiftY + c.FontSize + (_lines.Count - 1) * lineStep, Height);
        if (gradient) color = Raylib_cs.Color.White;
        var pivot = new V2(c.X + c.OriginX, c.Y + c.OriginY);
        _placed.Clear();
        for (var i = 0; i < _lines.Count; i++)
        {
            // Each run of one face is placed after the previous one along the (rotated) line.
            var left = -shiftX;
            var top = i * lineStep - shiftY;
            foreach (var run in _fonts.Layout(c.Font, _lines[i]))
            {
                var pages = run.Face?.PagesOf(run.Text) ?? 0;
                var face = run.Face is { Usable: true } ? run.Face : null;
                _placed.Add((run.Text, face, face is null ? 0 : pages, new V2(c.OriginX - left, c.OriginY - top)));
                left += RunWidth(run, c.FontSize);
            }
        }
        // The glyphs of one page are drawn together across the runs and faces: one draw per page
        // a text uses, pages in order, then what raylib's built-in font draws.
        var used = 0UL;
        foreach (var p in _placed) used |= p.Pages;
        for (var page = 0; page < 64 && used >> page != 0; page++)
        {
            var bit = 1UL << page;
            if ((used & bit) == 0) continue;
            foreach (var p in _placed)
                if ((p.Pages & bit) != 0) p.Face!.Draw(p.Text, page, pivot, p.Origin, c.Rotation, c.FontSize, color);
        }
        foreach (var p in _placed)
            if (p.Face is null)
                Rl.DrawTextPro(Rl.GetFontDefault(), p.Text, pivot, p.Origin, c.Rotation, c.FontSize, DefaultFontSpacing(c.FontSize), color);
        if (!gradient) return;
        _batch.Flush();
        Rl.EndShaderMode();
    }

    private float MeasureLine(in DrawCommand c, string line)
    {
        var width = 0f;
        foreach (var run in _fonts.Layout(c.Font, line)) width += RunWidth(run, c.FontSize);
        return width;
    }

    // A run's width; raylib's built-in font (no usable face) is measured with its letter spacing after it.
    private static float RunWidth(RaylibFonts.Run run, float fontSize)
    {
        if (run.Face is { } face)
        {
            var width = face.Measure(run.Text, fontSize);
            if (face.Usable) return width;
        }
        var spacing = DefaultFontSpacing(fontSize);
        return Rl.MeasureTextEx(Rl.GetFontDefault(), run.Text, fontSize, spacing).X + spacing;
    }

    // raylib's built-in bitmap font wants letter spacing; TrueType glyphs carry their own.
    private static float DefaultFontSpacing(float fontSize) => fontSize / 10f;

    private static void DrawRectOutline(in DrawCommand c, Raylib_cs.Color color)
    {
        var thickness = MathF.Max(c.Thickness, 1f);
        if (c.Rotation == 0f)
        {
            Rl.DrawRectangleLinesEx(new Rectangle(c.X, c.Y, c.Width, c.Height), thickness, color);
            return;
        }
        // Rotated outline: the four edges about the pivot.
        var pivot = new V2(c.X + c.OriginX, c.Y + c.OriginY);
        var (sin, cos) = MathF.SinCos(c.Rotation * MathF.PI / 180f);
        var a = Rotate(-c.OriginX, -c.OriginY);
        var b = Rotate(c.Width - c.OriginX, -c.OriginY);
        var d = Rotate(c.Width - c.OriginX, c.Height - c.OriginY);
        var e = Rotate(-c.OriginX, c.Height - c.OriginY);
        Rl.DrawLineEx(a, b, thickness, color);
        Rl.DrawLineEx(b, d, thickness, color);
        Rl.DrawLineEx(d, e, thickness, color);
        Rl.DrawLineEx(e, a, thickness, color);

        V2 Rotate(float dx, float dy) => pivot + new V2(dx * cos - dy * sin, dx * sin + dy * cos);
    }
}
