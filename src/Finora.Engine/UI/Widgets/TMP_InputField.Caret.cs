/*
 * Draws the input field's caret and selection highlights, and turns pointer positions into text
 * indices. A caret or selection change goes through MarkCaretDirty, which registers the field for
 * a graphic rebuild; Rebuild then calls LayOutCaret at LatePreRender, while Update does no more
 * than blink the caret. Two index spaces meet here: indices into _text and indices into the text
 * the label shows, which differ when the text is masked and are converted by DisplayIndex and
 * TextIndex. MapLines has to fill _lineMap from the current label before CaretPoint, ScrollToCaret
 * or IndexAt reads from it.
 */
using System.Globalization;
using Finora.Engine.Rendering;

namespace Finora.Engine.UI.Widgets;

public partial class TMP_InputField : ICanvasElement
{
    private readonly List<Image> _highlights = new();
    /// <summary>
    /// Start and End are indices into the shown text, not into _text, with End exclusive.
    /// </summary>
    private readonly List<(int Start, int End, TextLine Line)> _lineMap = new();
    private Image? _caretImage;
    private RectTransform? _visuals;
    private float _blinkStart;
    /// <summary>
    /// True while a rebuild is registered and has not run, so that several changes in one frame
    /// register once.
    /// </summary>
    private bool _caretDirty;
    /// <summary>
    /// How far text and caret layer are slid to the left; at 0 _labelBaseX holds nothing usable.
    /// </summary>
    private float _scroll;
    /// <summary>
    /// The label's anchored x from before sliding, taken when _scroll leaves 0 and needed to slide
    /// back.
    /// </summary>
    private float _labelBaseX;

    /// <summary>Caret blinks per second (0: steady).</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public int caretWidth { get; set; } = 1;

    /// <summary>Colour of the caret (the text's colour unless <see cref="customCaretColor"/>).</summary>
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Use <see cref="caretColor"/> instead of the text's colour.</summary>
    public bool customCaretColor { get; set; }

    /// <summary>Colour of the selection highlight.</summary>
    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>
    /// Toggles a caret that already exists; creating and placing it is left to the rebuild.
    /// </summary>
    public override void Update()
    {
        var caret = _caretImage;
        if (caret == null) return;
        var show = _focused && !HasSelection && CaretBlinkOn();
        if (caret!.enabled != show) caret.enabled = show;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Read before the calls below can change _focused: a press on a focused field places the
        // caret, while the press that brings focus selects everything if onFocusSelectAll is set.
        var hadFocus = _focused;
        // Off while focus is gained through this press, because the choice between caret and whole
        // text is made below; it is switched on again at the end.
        _selectAllOnNextFocus = false;
        base.OnPointerDown(eventData);
        if (!_focused) ActivateInputField();
        if (hadFocus || !onFocusSelectAll)
        {
            var index = IndexAt(eventData.position, eventData.pressEventCamera);
            MoveCaret(index, Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));
        }
        else SelectAll();
        _selectAllOnNextFocus = true;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !_focused || eventData.clickCount < 2) return;
        // A double click selects the word under the caret.
        _anchor = PreviousWord(Math.Min(_text.Length, NextElement(_caret)));
        // The anchor step moves one element ahead first, so a caret in front of a word picks that
        // word. In "ab cd" with the caret at 3, NextElement gives 4, PreviousWord goes back to 3
        // and NextWord ends at 5, selecting "cd"; starting from 3 itself would have found "ab".
        _caret = NextWord(_anchor);
        MarkCaretDirty();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    /// <summary>Dragging across the text selects from the press to the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !_focused) return;
        // Only the caret end moves; _anchor stays where the press left it. If the point can't be
        // converted, IndexAt returns the present caret and the selection stays as it is.
        _caret = IndexAt(eventData.position, eventData.pressEventCamera);
        MarkCaretDirty();
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    /// <summary>Lays out caret and selection after the text has been laid out this frame.</summary>
    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.LatePreRender) return;
        // Cleared so that the next change can register again.
        _caretDirty = false;
        LayOutCaret();
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    Transform ICanvasElement.transform => transform;

    private void MarkCaretDirty()
    {
        if (_caretDirty || OwnerOrNull is null) return;
        // Stores the registry's answer: a refused registration leaves the flag false, and the next
        // change tries again.
        _caretDirty = CanvasUpdateRegistry.TryRegisterCanvasElementForGraphicRebuild(this);
    }

    /// <summary>
    /// Restarts the period at its visible half, so the caret shows right after a move or an edit.
    /// </summary>
    private void ResetBlink() => _blinkStart = Time.unscaledTime;

    private bool CaretBlinkOn()
    {
        if (caretBlinkRate <= 0f) return true;
        // The caret is on for the first half of each period: at 0.85 blinks a second the period is
        // about 1.18 s, with the caret visible for the first 0.59 s.
        var period = 1f / caretBlinkRate;
        return (Time.unscaledTime - _blinkStart) % period < period * 0.5f;
    }

    private void HideCaret()
    {
        if (_caretImage != null) _caretImage!.enabled = false;
        foreach (var h in _highlights)
        {
            if (h != null) h.enabled = false;
        }
    }

    /// <summary>Places the caret bar, or one highlight per selected line, next to the laid-out text.</summary>
    private void LayOutCaret()
    {
        var label = textComponent;
        if (label == null || !_focused)
        {
            HideCaret();
            return;
        }
        // Must come before the loops and CaretPoint below, which read the line map.
        MapLines(label!);
        var height = label.RenderedFontSize * TextMeasure.LineHeight;
        var used = 0;
        if (HasSelection)
        {
            var from = DisplayIndex(SelectionStart);
            var to = DisplayIndex(SelectionEnd);
            foreach (var (start, end, line) in _lineMap)
            {
                var a = Math.Max(from, start);
                var b = Math.Min(to, end);
                if (a > b || (a == b && from != to)) continue;
                var x0 = line.X + Measure(label, line.Text, a - start);
                var x1 = line.X + Measure(label, line.Text, b - start);
                Place(Highlight(used++, label), label, new Vector2(x0, line.Top), new Vector2(MathF.Max(x1 - x0, 2f), height), selectionColor);
            }
        }
        // Switches off highlights left from a selection that covered more lines; they stay in the
        // list for reuse.
        for (var i = used; i < _highlights.Count; i++)
        {
            if (_highlights[i] != null) _highlights[i].enabled = false;
        }
        // Creates the caret layer if needed, which ScrollToCaret relies on: it returns early
        // without _visuals.
        var caret = EnsureCaret(label);
        var (cx, top) = CaretPoint(label, DisplayIndex(_caret), height);
        ScrollToCaret(label, cx);
        Place(caret, label, new Vector2(cx, top), new Vector2(MathF.Max(1, caretWidth), height), customCaretColor ? caretColor : label.color);
        // Set here as well as in Update, so a selection made this frame hides the caret at once.
        caret.enabled = !HasSelection && CaretBlinkOn();
    }

    /// <summary>
    /// A single line wider than the field slides sideways (text and caret layer together) just far
    /// enough to keep the caret inside the text's rectangle; it slides back as the text shrinks.
    /// </summary>
    private void ScrollToCaret(Text label, float caretX)
    {
        if (multiLine || _visuals == null) return;
        var r = label.rectTransform.rect;
        var width = _lineMap.Count > 0 ? _lineMap[0].Line.Width : 0f;
        var lineX = _lineMap.Count > 0 ? _lineMap[0].Line.X : r.xMin;
        var scroll = _scroll;
        if (caretX - scroll > r.xMax) scroll = caretX - r.xMax;
        if (caretX - scroll < r.xMin) scroll = caretX - r.xMin;
        scroll = Math.Clamp(scroll, 0f, MathF.Max(0f, lineX + width - r.xMax));
        if (scroll == _scroll) return;
        // Taken only when leaving 0; later the label's x already contains the slide, and reading
        // it again would add up the offsets.
        if (_scroll == 0f) _labelBaseX = label.rectTransform.anchoredPosition.x;
        _scroll = scroll;
        Shift(label.rectTransform, _labelBaseX - scroll);
        Shift(_visuals!, _labelBaseX - scroll);
    }

    private void ResetScroll()
    {
        // At 0 nothing has been moved, and _labelBaseX may be unset or left from an earlier slide.
        if (_scroll == 0f) return;
        var label = textComponent;
        if (label != null) Shift(label!.rectTransform, _labelBaseX);
        if (_visuals != null) Shift(_visuals!, _labelBaseX);
        _scroll = 0f;
    }

    private static void Shift(RectTransform rt, float x)
    {
        var p = rt.anchoredPosition;
        if (p.x != x) rt.anchoredPosition = new Vector2(x, p.y);
    }

    /// <summary>Where each laid-out line starts and ends in the shown text.</summary>
    private void MapLines(Text label)
    {
        _lineMap.Clear();
        var shown = label.text;
        var cursor = 0;
        foreach (var line in label.Lines)
        {
            // Searching from the cursor skips characters that the laid-out lines leave out, such
            // as line breaks. "ab\ncd" gives (0, 2), then "cd" is found from 2 onwards at 3,
            // giving (3, 5). An empty line has nothing to search for and takes the cursor.
            var start = line.Text.Length == 0 ? cursor : shown.IndexOf(line.Text, cursor, StringComparison.Ordinal);
            // A line that does not occur literally in the shown text is taken to follow on from
            // the one before.
            if (start < 0) start = cursor;
            var end = start + line.Text.Length;
            _lineMap.Add((start, end, line));
            cursor = end;
        }
    }

    /// <summary>
    /// Takes the first line whose End reaches the index; the last line takes any index beyond. For
    /// "ab\ncd", index 2 lies at the right edge of "ab" and index 3 at the left edge of "cd". Top
    /// is the upper edge of the caret, with y growing upwards.
    /// </summary>
    private (float X, float Top) CaretPoint(Text label, int displayIndex, float height)
    {
        for (var i = 0; i < _lineMap.Count; i++)
        {
            var (start, end, line) = _lineMap[i];
            var lastLine = i == _lineMap.Count - 1;
            if (displayIndex > end && !lastLine) continue;
            // After a line break the caret sits at the start of the next line.
            if (displayIndex == end && !lastLine && end < label.text.Length && label.text[end] == '\n') return (line.X + line.Width, line.Top);
            // The clamp puts an index that falls between two lines at the start of the later one.
            return (line.X + Measure(label, line.Text, Math.Clamp(displayIndex - start, 0, line.Text.Length)), line.Top);
        }
        // Empty text: where an empty line would sit for the alignment.
        var r = label.rectTransform.rect;
        // The alignment value holds column and row: a % 3 picks left, centre or right, a / 3 picks
        // top, middle or bottom. A value of 5 gives 2 and 1, so the right edge at middle height.
        var a = (int)label.alignment;
        var x = (a % 3) switch { 0 => r.xMin, 1 => r.center.x, _ => r.xMax };
        var top = (a / 3) switch { 0 => r.yMax, 1 => r.center.y + height * 0.5f, _ => r.yMin + height };
        return (x, top);
    }

    /// <summary>The text index nearest to a screen point over the text.</summary>
    private int IndexAt(Vector2 screenPoint, Camera? cam)
    {
        var label = textComponent;
        if (label == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(label!.rectTransform, screenPoint, cam, out var local)) return _caret;
        MapLines(label);
        if (_lineMap.Count == 0) return 0;
        var height = label.RenderedFontSize * TextMeasure.LineHeight;
        // A point below all lines falls to the last one. The loop takes the first line whose lower
        // edge is not above the point, so a point above the text gets the first line.
        var row = _lineMap.Count - 1;
        for (var i = 0; i < _lineMap.Count; i++)
        {
            if (local.y >= _lineMap[i].Line.Top - height)
            {
                row = i;
                break;
            }
        }
        var (start, _, line) = _lineMap[row];
        var best = 0;
        var bestDistance = float.MaxValue;
        // Steps by text element so that the result never splits a character, and includes the
        // position after the last one. With characters 10 wide from 0 and the point at 14, the
        // distances are 14, 4 and 6, which gives index 1; on a tie the earlier index stays.
        for (var k = 0; k <= line.Text.Length; k += k < line.Text.Length ? StringInfo.GetNextTextElementLength(line.Text, k) : 1)
        {
            var d = MathF.Abs(line.X + Measure(label, line.Text, k) - local.x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = k;
            }
            if (k == line.Text.Length) break;
        }
        return TextIndex(start + best);
    }

    private static float Measure(Text label, string line, int length) =>
        length <= 0 ? 0f : TextMeasure.Current.MeasureWidth(label.font, line, 0, Math.Min(length, line.Length), label.RenderedFontSize);

    /// <summary>Index in the shown text for an index in the text (masked text shows one character per code point).</summary>
    private int DisplayIndex(int textIndex)
    {
        if (!Masked) return textIndex;
        var count = 0;
        // Leaves out low surrogates, so a pair counts once: with "a", a surrogate pair and "b",
        // text index 3 becomes display index 2.
        for (var i = 0; i < textIndex && i < _text.Length; i++)
        {
            if (!char.IsLowSurrogate(_text[i])) count++;
        }
        return count;
    }

    private int TextIndex(int displayIndex)
    {
        if (!Masked) return SnapToElement(displayIndex);
        var i = 0;
        // The reverse of DisplayIndex: each shown character advances by a whole surrogate pair or
        // by one unit. The result is snapped because one text element can consist of several code
        // points, each with its own mask character.
        for (var n = 0; n < displayIndex && i < _text.Length; n++) i += char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length ? 2 : 1;
        return SnapToElement(i);
    }

    private Image EnsureCaret(Text label)
    {
        if (_caretImage != null) return _caretImage!;
        _caretImage = MakeVisual("Caret", label);
        return _caretImage;
    }

    private Image Highlight(int index, Text label)
    {
        while (_highlights.Count <= index) _highlights.Add(MakeVisual("Selection", label));
        // Replaces an entry that has become null since it was added.
        if (_highlights[index] == null) _highlights[index] = MakeVisual("Selection", label);
        _highlights[index].enabled = true;
        return _highlights[index];
    }

    /// <summary>A raycast-transparent image in a layer drawn under the text, sharing the text's rectangle.</summary>
    private Image MakeVisual(string name, Text label)
    {
        if (_visuals == null)
        {
            var layer = new GameObject(gameObject.name + " Caret");
            var rt = layer.AddComponent<RectTransform>();
            var textRect = label.rectTransform;
            rt.SetParent(textRect.parent, false);
            // Taking the text's own sibling index pushes the text one place back, so the layer is
            // drawn first and lies beneath it.
            rt.SetSiblingIndex(textRect.GetSiblingIndex());
            rt.anchorMin = textRect.anchorMin;
            rt.anchorMax = textRect.anchorMax;
            rt.pivot = textRect.pivot;
            rt.sizeDelta = textRect.sizeDelta;
            rt.anchoredPosition = textRect.anchoredPosition;
            _visuals = rt;
        }
        var go = new GameObject(name);
        var r = go.AddComponent<RectTransform>();
        r.SetParent(_visuals, false);
        // The layer's pivot is the origin of its local space, so with both anchors there an
        // anchored position equals a layer-local point. The image's own pivot is its top left
        // corner, from which it extends right and down.
        r.anchorMin = r.anchorMax = _visuals!.pivot;
        r.pivot = new Vector2(0f, 1f);
        var image = go.AddComponent<Image>();
        image.raycastTarget = false;
        return image;
    }

    private void Place(Image image, Text label, Vector2 topLeft, Vector2 size, Color color)
    {
        var r = image.rectTransform;
        // The layer shares the text's rectangle, so text-local points are layer-local points.
        r.anchoredPosition = topLeft;
        // The anchors coincide, so sizeDelta is the full size.
        r.sizeDelta = size;
        if (image.color != color) image.color = color;
    }
}
