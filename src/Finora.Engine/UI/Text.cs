using Finora.Engine.Rendering;

namespace Finora.Engine.UI;

/// <summary>
/// UI text: lines broken at line breaks and (when wrapping) between words, aligned in the
/// rectangle, optionally sized down to fit (best fit). Characters missing from the font are
/// drawn from the backend's fallback fonts (CJK included). Its mesh holds one quad per line,
/// so mesh effects can recolour lines (top and bottom: a vertical gradient); the canvas draws
/// the lines as text.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private readonly List<TextLine> _lines = new();

    /// <summary>The laid-out lines of the last rebuild.</summary>
    internal List<TextLine> Lines => _lines;

    /// <summary>Font size the lines were laid out at (best fit may lower it).</summary>
    internal float RenderedFontSize { get; private set; }

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font; null uses the backend's default font.</summary>
    public Font? font
    {
        get => _font;
        set { if (!ReferenceEquals(_font, value)) { _font = value; SetAllDirty(); } }
    }

    public int fontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = Math.Max(0, value); SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle != value) { _fontStyle = value; SetVerticesDirty(); } }
    }

    /// <summary>Distance between lines as a multiple of the normal line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set
        {
            var v = float.IsFinite(value) ? value : 1f;
            if (_lineSpacing != v) { _lineSpacing = v; SetVerticesDirty(); SetLayoutDirty(); }
        }
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set { if (_verticalOverflow != value) { _verticalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>Lowers the font size (between <see cref="resizeTextMinSize"/> and <see cref="resizeTextMaxSize"/>) until the text fits.</summary>
    public bool resizeTextForBestFit
    {
        get => _bestFit;
        set { if (_bestFit != value) { _bestFit = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    public int resizeTextMinSize
    {
        get => _minSize;
        set { if (_minSize != value) { _minSize = Math.Max(0, value); SetVerticesDirty(); } }
    }

    public int resizeTextMaxSize
    {
        get => _maxSize;
        set { if (_maxSize != value) { _maxSize = Math.Max(0, value); SetVerticesDirty(); } }
    }

    /// <summary>Kept for scripts: rich-text tags are drawn as written.</summary>
    public bool supportRichText { get; set; } = true;

    /// <summary>Kept for scripts: lines are aligned by their measured width.</summary>
    public bool alignByGeometry { get; set; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        var wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        var truncate = _verticalOverflow == VerticalWrapMode.Truncate;
        var size = _bestFit ? BestFitSize(r, wrap) : _fontSize;
        RenderedFontSize = size;
        TextLayout.Layout(_text, _font, size, _lineSpacing, r, _alignment, wrap, truncate, _lines);
        var height = size * TextMeasure.LineHeight;
        foreach (var line in _lines)
        {
            vh.AddQuad(new Vector2(line.X, line.Top - height), new Vector2(line.X + line.Width, line.Top), color, Vector2.zero, Vector2.zero);
        }
    }

    /// <summary>The largest size between the bounds at which every line fits the rectangle.</summary>
    private int BestFitSize(Rect r, bool wrap)
    {
        var lo = Math.Min(_minSize, _maxSize);
        var hi = Math.Max(_minSize, _maxSize);
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var lines = TextLayout.CountLines(_text, _font, mid, wrap ? r.width : float.PositiveInfinity, out var widest);
            var fits = TextLayout.BlockHeight(lines, mid, _lineSpacing) <= r.height + 1e-3f && widest <= r.width + 1e-3f;
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return best;
    }

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => 0f;

    /// <summary>Width of the widest line without wrapping.</summary>
    public virtual float preferredWidth
    {
        get
        {
            TextLayout.CountLines(_text, _font, _fontSize, float.PositiveInfinity, out var widest);
            return widest;
        }
    }

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    /// <summary>Height of the text wrapped to the current width.</summary>
    public virtual float preferredHeight
    {
        get
        {
            if (string.IsNullOrEmpty(_text)) return 0f;
            var width = _horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;
            var lines = TextLayout.CountLines(_text, _font, _fontSize, width, out _);
            return TextLayout.BlockHeight(lines, _fontSize, _lineSpacing);
        }
    }

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;
}
