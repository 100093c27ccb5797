/*
 * Turns the graphics under one canvas into draw commands and hands out copies until the cached
 * result is stale. Both public append methods form a view key and meet in AppendWith, which sets
 * the view fields before Build because ToPixel reads them throughout the walk. Walk goes depth
 * first and passes clip, mask depth and group alpha down as arguments, while Emit, EmitText and
 * EmitPop append to buffers shared by the whole build. Walk order is paint order, so only
 * neighbouring meshes may merge. The walk also writes depth, culling and screen rectangles back to
 * the graphics.
 */
using Finora.Engine.Rendering;

namespace Finora.Engine.UI;

/// <summary>
/// The draw commands of one canvas that draws on its own, kept between frames. They are rebuilt
/// only when something under the UI changed (<see cref="UiChangeCounter"/>), the view moved or a
/// used material changed; otherwise a frame just copies them. Consecutive meshes that share
/// texture, material, clipping and stencil state go into one command.
/// </summary>
internal sealed class CanvasBatch
{
    private readonly Canvas _canvas;
    private readonly List<DrawCommand> _commands = new();
    /// <summary>
    /// Each material used by the last build with the version it had then; MaterialsChanged compares
    /// these with the live versions.
    /// </summary>
    private readonly List<(Material Material, int Version)> _materials = new();
    /// <summary>
    /// Reused by later builds and only ever grown. Commands already copied to an output list refer
    /// to these arrays, so a later build can overwrite the vertices they read.
    /// </summary>
    private MeshVertex[] _vertices = new MeshVertex[256];
    private int[] _indices = new int[384];
    private int _vertexCount;
    private int _indexCount;
    /// <summary>
    /// Counter value read after the last build; int.MinValue stands for no build yet.
    /// </summary>
    private int _builtVersion = int.MinValue;
    private ViewKey _builtView;
    /// <summary>
    /// Next place in the drawing order, restarted at 0 by each build. Graphics that are clipped
    /// away or have no finite box don't use one up.
    /// </summary>
    private int _depth;

    // Build state.
    private int _buildVersion;
    /// <summary>
    /// This and the view fields below are valid only once AppendWith has set them for the current
    /// build; they are not refreshed when the cache is reused.
    /// </summary>
    private bool _screenSpace;
    private bool _overlay;
    private CameraView _view;
    private int _height;

    public CanvasBatch(Canvas canvas) => _canvas = canvas;

    /// <summary>Draw commands of the last build.</summary>
    public int DrawCalls => _commands.Count;

    /// <summary>Times the commands were rebuilt (for tests and diagnostics).</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// The view values whose change makes the cached pixels stale. Width and height belong here
    /// because a resize moves the pixels even when the camera stands still. Another camera property
    /// that affects the view would have to be added to trigger a rebuild.
    /// </summary>
    private readonly record struct ViewKey(bool Overlay, Vector3 Position, Quaternion Rotation, float Size, int Width, int Height);

    /// <summary>Appends this canvas's commands, rebuilding them first when needed. A null camera draws in screen pixels.</summary>
    public void Append(Camera? camera, int width, int height, List<DrawCommand> output)
    {
        if (camera is null) AppendWith(new ViewKey(true, default, default, 0f, width, height), default, height, output);
        else
        {
            var key = new ViewKey(false, camera.transform.position, camera.transform.rotation, camera.orthographicSize, width, height);
            AppendWith(key, camera.GetView(width, height), height, output);
        }
    }

    /// <summary>Appends with the engine's default view (a world canvas when the scene has no camera).</summary>
    public void AppendDefaultView(CameraView view, int width, int height, List<DrawCommand> output) =>
        AppendWith(new ViewKey(false, new Vector3(float.NaN, 0f, 0f), default, 0f, width, height), view, height, output);

    /// <summary>
    /// The NaN position in the default view's key can't equal a camera position made of real
    /// numbers, so switching between the two rebuilds.
    /// </summary>
    private void AppendWith(ViewKey key, CameraView view, int height, List<DrawCommand> output)
    {
        if (_builtVersion != UiChangeCounter.Value || key != _builtView || MaterialsChanged())
        {
            _overlay = key.Overlay;
            _view = view;
            _height = height;
            // Screen rectangles of graphics stay true while nothing changes, unless a world canvas's camera moves.
            _screenSpace = _canvas.rootCanvas.renderMode != RenderMode.WorldSpace;
            _buildVersion = UiChangeCounter.Value;
            Build();
            // Read again after Build, unlike _buildVersion: if reading layout or meshes during the
            // walk raises the counter, that must not force another build next frame.
            _builtVersion = UiChangeCounter.Value;
            _builtView = key;
        }
        for (var i = 0; i < _commands.Count; i++) output.Add(_commands[i]);
    }

    private bool MaterialsChanged()
    {
        for (var i = 0; i < _materials.Count; i++)
        {
            if (_materials[i].Material.Version != _materials[i].Version) return true;
        }
        return false;
    }

    private void Build()
    {
        Builds++;
        _commands.Clear();
        _materials.Clear();
        _vertexCount = 0;
        _indexCount = 0;
        _depth = 0;
        // Starts with no clip and mask depth 0, so a nested canvas that overrides sorting escapes
        // the clips and masks above it, but it still takes the group alpha from its parents.
        Walk(_canvas.transform, NoClip, 0, true, CanvasGroup.AlphaAt(_canvas.transform.parent));
        // The arrays may have grown during the walk: every mesh command points at the final ones.
        for (var i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (c.Kind != DrawKind.Mesh) continue;
            c.Vertices = _vertices;
            c.Indices = _indices;
            _commands[i] = c;
        }
    }

    /// <summary>
    /// Marks "no clipping" by its x of negative infinity, which is what Emit, EmitPop and Intersect
    /// test. Its x plus its width is not a number, so it must be recognised before any edge
    /// arithmetic.
    /// </summary>
    private static readonly Rect NoClip = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>
    /// An inactive object ends the walk for its whole subtree. Components are all read before
    /// anything is emitted, so a RectMask2D also clips the graphic on its own object, whatever
    /// their order.
    /// </summary>
    private void Walk(Transform t, Rect clip, int maskDepth, bool isRoot, float alphaAbove)
    {
        var go = t.gameObject;
        if (!go.ActiveInHierarchyInternal) return;
        var alpha = CanvasGroup.AlphaBelow(t, alphaAbove);
        Graphic? graphic = null;
        Mask? mask = null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // isRoot lets the canvas being built pass this test; without it, a canvas that
            // overrides sorting would return at its own object and draw nothing.
            if (!isRoot && c is Canvas { Live: true, overrideSorting: true }) return; // draws itself
            if (graphic is null && c is Graphic { Live: true } g) graphic = g;
            else if (c is RectMask2D { Live: true } rm) clip = Intersect(clip, PixelBounds(rm.rectTransform, rm.localClipRect));
            else if (c is Mask { Live: true } m) mask = m;
        }
        var masking = mask is not null && mask.MaskEnabled();
        if (graphic is not null)
        {
            if (masking) Emit(graphic, clip, maskDepth, alpha, push: true, hidden: !mask!.showMaskGraphic);
            else Emit(graphic, clip, maskDepth, alpha, push: false, hidden: false);
        }
        // Children test one level deeper than the mask. For a mask at depth 0, its graphic tests 0
        // and writes 1, children test 1, and EmitPop tests 1 and writes 0, so later siblings find
        // the level they expect.
        var childDepth = masking ? maskDepth + 1 : maskDepth;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], clip, childDepth, false, alpha);
        if (masking) EmitPop(graphic!, clip, maskDepth);
    }

    private void Emit(Graphic graphic, Rect clip, int maskDepth, float groupAlpha, bool push, bool hidden)
    {
        var unmasked = graphic is MaskableGraphic { maskable: false };
        if (unmasked)
        {
            // Leaves the clip and, for ordinary graphics, the stencil level. A graphic that pushes
            // a mask keeps its depth, because its children and EmitPop count from it.
            clip = NoClip;
            if (!push) maskDepth = 0;
        }
        var rt = graphic.rectTransform;
        var local = rt.rect;
        var box = PixelBounds(rt, local);
        // MathF.Min and Max pass NaN on, so a single bad corner is enough to make the whole box
        // fail here.
        if (!Finite(box))
        {
            // A size that is not a number was reported when the mesh was built.
            if (float.IsFinite(local.width) && float.IsFinite(local.height))
                UiLog.WarnOnce(graphic, "position", $"UI: \"{graphic.name}\" is placed at a position that is not a number; it is not drawn");
            graphic.depth = -1;
            return;
        }
        var clipped = !float.IsNegativeInfinity(clip.x);
        if (clipped && !box.Overlaps(clip))
        {
            graphic.canvasRenderer.cull = true;
            graphic.depth = -1;
            return;
        }
        // Graphics with an empty mesh still take a place in the drawing order: they can be hit.
        graphic.canvasRenderer.cull = false;
        graphic.depth = _depth++;
        // Flips the box from y-down pixels to a y-up screen rectangle: at height 600, a box from y
        // 100 to 150 gets y 450 and height 50.
        graphic.DrawnScreenRect = new Rect(box.x, _height - box.yMax, box.width, box.height);
        graphic.DrawnVersion = _screenSpace ? _buildVersion : int.MinValue;
        var mesh = graphic.Mesh;
        var text = graphic as Text;
        // A text with lines goes on even when its mesh is empty; EmitText then falls back to the
        // text's own colour and position.
        if (mesh.currentVertCount == 0 && (text is null || text.Lines.Count == 0)) return;
        var first = _vertexCount;
        var matrix = graphic.transform.localToWorldMatrix;
        var tint = graphic.canvasRenderer.GetColor();
        // The tint is multiplied into the vertices rather than kept on the mesh command, so
        // graphics that differ only in colour or group alpha can still share one command.
        tint.a *= groupAlpha;
        var material = graphic.materialForRendering;
        Track(material);
        var state = new DrawCommand
        {
            Kind = DrawKind.Mesh,
            Texture = graphic.mainTexture,
            Material = ReferenceEquals(material, Graphic.defaultGraphicMaterial) ? null : material,
            Scissor = clipped,
            ClipX = clipped ? clip.x : 0f,
            ClipY = clipped ? clip.y : 0f,
            ClipWidth = clipped ? clip.width : 0f,
            ClipHeight = clipped ? clip.height : 0f,
            StencilTest = (byte)maskDepth,
            StencilWrite = push,
            StencilValue = (byte)(push ? maskDepth + 1 : 0),
            NoColor = hidden,
        };
        if (text is not null)
        {
            EmitText(text, matrix, tint, state);
            return;
        }
        AppendVertices(mesh.Vertices, matrix, tint);
        AppendTriangles(mesh.Indices, first, state);
    }

    /// <summary>Draws the mask graphic again into the stencil only, taking its children's stencil level back.</summary>
    private void EmitPop(Graphic graphic, Rect clip, int maskDepth)
    {
        var mesh = graphic.Mesh;
        if (mesh.currentVertCount == 0 || graphic is Text) return;
        var first = _vertexCount;
        // The tint doesn't matter here because NoColor is set; white takes the plain path that
        // copies vertex colours unchanged.
        AppendVertices(mesh.Vertices, graphic.transform.localToWorldMatrix, Color.white);
        var clipped = !float.IsNegativeInfinity(clip.x);
        var state = new DrawCommand
        {
            Kind = DrawKind.Mesh,
            Texture = graphic.mainTexture,
            Scissor = clipped,
            ClipX = clipped ? clip.x : 0f,
            ClipY = clipped ? clip.y : 0f,
            ClipWidth = clipped ? clip.width : 0f,
            ClipHeight = clipped ? clip.height : 0f,
            StencilTest = (byte)(maskDepth + 1),
            StencilWrite = true,
            StencilValue = (byte)maskDepth,
            NoColor = true,
        };
        AppendTriangles(mesh.Indices, first, state);
    }

    /// <summary>
    /// Draws the text's lines. Its mesh holds one quad per line (bottom-left, top-left, top-right,
    /// bottom-right); effects colour a line through its left vertices, top and bottom, and effects
    /// that add quads (shadows, outlines) draw the line again where their quad lies, in mesh order.
    /// </summary>
    private void EmitText(Text text, in Matrix4x4 matrix, Color tint, DrawCommand state)
    {
        var lines = text.Lines;
        if (lines.Count == 0) return;
        var origin = ToPixel(matrix.MultiplyPoint3x4(Vector3.zero));
        var up = ToPixel(matrix.MultiplyPoint3x4(Vector3.up));
        var right = ToPixel(matrix.MultiplyPoint3x4(Vector3.right));
        // Length in pixels of one local unit upward. With a scale of 2, a font size of 20 is drawn
        // at 40. Only the up direction counts, so horizontal stretching doesn't change the font
        // size.
        var pixelsPerUnit = (up - origin).magnitude;
        // Measured in pixel space, where y runs down: on an overlay canvas, a text turned 90
        // degrees counter-clockwise gives -90.
        var rotation = MathF.Atan2(right.y - origin.y, right.x - origin.x) * Mathf.Rad2Deg;
        var mesh = text.Mesh;
        var lineHeight = text.RenderedFontSize * TextMeasure.LineHeight;
        var quads = Math.Max(lines.Count, mesh.currentVertCount / 4);
        for (var q = 0; q < quads; q++)
        {
            var line = lines[q % lines.Count];
            Color32 top = text.color, bottom = text.color;
            var offset = Vector2.zero;
            if (q * 4 + 1 < mesh.currentVertCount)
            {
                var corner = mesh.Vertices[q * 4];
                bottom = corner.color;
                top = mesh.Vertices[q * 4 + 1].color;
                // How far an effect moved this quad from the line's own bottom-left corner. With X
                // 10, Top 30 and line height 12 that corner is (10, 18), so a quad starting at
                // (12, 16) gives (2, -2).
                offset = new Vector2(corner.position.x - line.X, corner.position.y - (line.Top - lineHeight));
            }
            var at = ToPixel(matrix.MultiplyPoint3x4(new Vector3(line.X + offset.x, line.Top + offset.y, 0f)));
            var command = state;
            command.Kind = DrawKind.Text;
            command.Texture = null;
            command.X = at.x;
            command.Y = at.y;
            // Snaps rounding noise below a thousandth of a degree to exactly 0.
            command.Rotation = MathF.Abs(rotation) < 1e-3f ? 0f : rotation;
            command.Text = line.Text;
            command.Font = text.font;
            command.FontSize = text.RenderedFontSize * pixelsPerUnit;
            command.Color = (Color)top * tint;
            command.VerticalGradient = top != bottom;
            command.ColorBottom = (Color)bottom * tint;
            _commands.Add(command);
        }
    }

    private void AppendVertices(List<UIVertex> source, in Matrix4x4 matrix, Color tint)
    {
        var needed = _vertexCount + source.Count;
        // At least doubles, to keep copying rare: 250 vertices in use plus 10 more turn 256 into
        // 512. Array.Resize allocates a new array, which is why Build assigns the arrays to the
        // commands last.
        if (needed > _vertices.Length) Array.Resize(ref _vertices, Math.Max(needed, _vertices.Length * 2));
        var plainTint = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f;
        for (var i = 0; i < source.Count; i++)
        {
            var v = source[i];
            var p = ToPixel(matrix.MultiplyPoint3x4(v.position));
            _vertices[_vertexCount++] = new MeshVertex
            {
                X = p.x,
                Y = p.y,
                U = v.uv0.x,
                V = v.uv0.y,
                Color = plainTint ? v.color : (Color32)((Color)v.color * tint),
            };
        }
    }

    private void AppendTriangles(List<int> source, int firstVertex, in DrawCommand state)
    {
        var start = _indexCount;
        var needed = _indexCount + source.Count;
        if (needed > _indices.Length) Array.Resize(ref _indices, Math.Max(needed, _indices.Length * 2));
        // Mesh indices count from 0 within their own graphic, so they are shifted to its place in
        // the shared array: with firstVertex 4, index 2 becomes 6.
        for (var i = 0; i < source.Count; i++) _indices[_indexCount++] = firstVertex + source[i];
        // Only the last command is a candidate, as joining an earlier one would change the paint
        // order. Its indices end exactly at start, so raising the count is enough: two quads of 6
        // indices become one command of 12.
        if (_commands.Count > 0 && SameState(_commands[^1], state))
        {
            var last = _commands[^1];
            last.IndexCount += source.Count;
            _commands[^1] = last;
            return;
        }
        var command = state;
        command.IndexStart = start;
        command.IndexCount = source.Count;
        command.Color = Color.white;
        _commands.Add(command);
    }

    /// <summary>
    /// Any new DrawCommand field that can differ between meshes must be compared here, or the
    /// merged mesh silently takes the first one's value.
    /// </summary>
    private static bool SameState(in DrawCommand a, in DrawCommand b) =>
        a.Kind == DrawKind.Mesh && b.Kind == DrawKind.Mesh
        && ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Material, b.Material)
        && a.Scissor == b.Scissor && a.ClipX == b.ClipX && a.ClipY == b.ClipY && a.ClipWidth == b.ClipWidth && a.ClipHeight == b.ClipHeight
        && a.StencilTest == b.StencilTest && a.StencilWrite == b.StencilWrite && a.StencilValue == b.StencilValue && a.NoColor == b.NoColor;

    private void Track(Material material)
    {
        for (var i = 0; i < _materials.Count; i++)
        {
            if (ReferenceEquals(_materials[i].Material, material)) return;
        }
        _materials.Add((material, material.Version));
    }

    /// <summary>
    /// World y runs up and pixel y down: on an overlay 600 high, world y 100 becomes 500.
    /// </summary>
    private Vector2 ToPixel(Vector3 world) => _overlay ? new Vector2(world.x, _height - world.y) : _view.WorldToPixel(world);

    private static bool Finite(Rect r) => float.IsFinite(r.x) && float.IsFinite(r.y) && float.IsFinite(r.width) && float.IsFinite(r.height);

    /// <summary>A local rectangle of a rect transform as an axis-aligned box in draw-space pixels.</summary>
    private Rect PixelBounds(RectTransform rt, Rect local)
    {
        // All four corners are needed, since rotation or the y flip can make any of them the
        // extreme one. A 10 by 10 square turned 45 degrees gives a box about 14.1 wide, and a
        // rotated RectMask2D clips to that larger box.
        var m = rt.localToWorldMatrix;
        var a = ToPixel(m.MultiplyPoint3x4(new Vector3(local.xMin, local.yMin, 0f)));
        var b = ToPixel(m.MultiplyPoint3x4(new Vector3(local.xMin, local.yMax, 0f)));
        var c = ToPixel(m.MultiplyPoint3x4(new Vector3(local.xMax, local.yMax, 0f)));
        var d = ToPixel(m.MultiplyPoint3x4(new Vector3(local.xMax, local.yMin, 0f)));
        return Rect.MinMaxRect(
            MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)),
            MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x)), MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y)));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        if (float.IsNegativeInfinity(a.x)) return b;
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        // Keeps the far edge from falling before the near one, so rectangles that don't meet give
        // size zero, not a negative size: 0 to 100 with 150 to 200 yields 150 to 150.
        var x1 = MathF.Max(x0, MathF.Min(a.xMax, b.xMax));
        var y1 = MathF.Max(y0, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
