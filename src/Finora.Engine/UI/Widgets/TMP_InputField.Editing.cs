/*
 * Holds the caret and selection of the input field and applies typing, editing keys and the
 * clipboard to its text. ProcessKeys polls the editing keys and passes each one that fires to
 * KeyPressed, which moves the caret, edits, or ends editing. Typed and pasted text is filtered by
 * Insert, and insertions and deletions alike end in ReplaceSelection, which updates the text, the
 * caret and the label before it raises onValueChanged. _caret and _anchor are UTF-16 indices into
 * _text, equal when nothing is selected; SnapToElement and the element steps keep them from
 * landing inside a character.
 */
using System.Globalization;
using System.Text;

namespace Finora.Engine.UI.Widgets;

public partial class TMP_InputField
{
    /// <summary>
    /// Polled in this order within a frame; when a key ends editing, those after it are not looked
    /// at.
    /// </summary>
    private static readonly KeyCode[] EditingKeys =
    [
        KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.Home, KeyCode.End, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape, KeyCode.A, KeyCode.C, KeyCode.V, KeyCode.X,
    ];

    private readonly KeyRepeat _repeat = new();
    private int _caret;
    /// <summary>
    /// The end of the selection that stays put; it can lie before or after _caret, so ranges are
    /// read through SelectionStart and SelectionEnd.
    /// </summary>
    private int _anchor;

    /// <summary>Caret index in the text (UTF-16 units, never inside a character); setting it clears the selection.</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = SnapToElement(value);
            MarkCaretDirty();
        }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int selectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = SnapToElement(value);
            MarkCaretDirty();
        }
    }

    /// <summary>The moving end of the selection (the caret).</summary>
    public int selectionFocusPosition
    {
        get => _caret;
        set
        {
            _caret = SnapToElement(value);
            MarkCaretDirty();
        }
    }

    /// <summary>The selected text ("" when nothing is selected).</summary>
    public string selectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    private int SelectionStart => Math.Min(_caret, _anchor);

    private int SelectionEnd => Math.Max(_caret, _anchor);

    private bool HasSelection => _caret != _anchor;

    /// <summary>Selects the whole text, caret at the end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        MarkCaretDirty();
    }

    /// <summary>Moves the caret to the start (extending the selection with <paramref name="shift"/>).</summary>
    public void MoveTextStart(bool shift) => MoveCaret(0, shift);

    /// <summary>Moves the caret to the end (extending the selection with <paramref name="shift"/>).</summary>
    public void MoveTextEnd(bool shift) => MoveCaret(_text.Length, shift);

    private void ProcessTypedCharacters(string typed)
    {
        // Typed text is refused here for a read-only field, while the keys check readOnly one by
        // one, so that moving, selecting and copying still work.
        if (string.IsNullOrEmpty(typed) || readOnly) return;
        Insert(typed);
    }

    private void ProcessKeys()
    {
        // Unscaled time keeps key repeat independent of the game's time scale.
        var now = Time.unscaledTime;
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) || Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        foreach (var key in EditingKeys)
        {
            if (!_repeat.Fired(key, now)) continue;
            // Return or Escape has deactivated the field, so no further key may act on it.
            if (!KeyPressed(key, ctrl, shift)) return;
        }
    }

    /// <summary>One editing key; false when it ended editing.</summary>
    private bool KeyPressed(KeyCode key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                if (!readOnly) DeleteBackwards(ctrl);
                return true;
            case KeyCode.Delete:
                if (!readOnly) DeleteForwards(ctrl);
                return true;
            case KeyCode.LeftArrow:
                // Without shift, an arrow collapses the selection to its edge instead of stepping
                // from the caret: with 2..5 selected, Left goes to 2 and Right to 5.
                if (HasSelection && !shift) MoveCaret(SelectionStart, false);
                else MoveCaret(ctrl ? PreviousWord(_caret) : PreviousElement(_caret), shift);
                return true;
            case KeyCode.RightArrow:
                if (HasSelection && !shift) MoveCaret(SelectionEnd, false);
                else MoveCaret(ctrl ? NextWord(_caret) : NextElement(_caret), shift);
                return true;
            case KeyCode.UpArrow:
                // A single line has nothing above or below, so Up goes to the start and Down to
                // the end.
                MoveCaret(multiLine ? LineAbove(_caret) : 0, shift);
                return true;
            case KeyCode.DownArrow:
                MoveCaret(multiLine ? LineBelow(_caret) : _text.Length, shift);
                return true;
            case KeyCode.Home:
                MoveCaret(ctrl || !multiLine ? 0 : LineStart(_caret), shift);
                return true;
            case KeyCode.End:
                MoveCaret(ctrl || !multiLine ? _text.Length : LineEnd(_caret), shift);
                return true;
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
                // Only MultiLineNewline takes Return as text; the other line types submit, even
                // when multiLine is true. A read-only field of that type swallows the key without
                // submitting.
                if (lineType == LineType.MultiLineNewline)
                {
                    if (!readOnly) Insert("\n");
                    return true;
                }
                onSubmit.Invoke(_text);
                DeactivateInputField();
                return false;
            case KeyCode.Escape:
                // Restored before deactivation, so that whatever runs when editing ends finds the
                // old text in place.
                SetText(_originalText, true);
                DeactivateInputField();
                return false;
            // Without ctrl the four letters fall through to the default case; as text they arrive
            // by way of ProcessTypedCharacters.
            case KeyCode.A when ctrl:
                SelectAll();
                return true;
            case KeyCode.C when ctrl:
                // Masked text is kept off the clipboard, and with nothing selected the clipboard
                // keeps its content.
                if (!Masked && HasSelection) GUIUtility.systemCopyBuffer = selectedText;
                return true;
            case KeyCode.X when ctrl:
                if (!Masked && HasSelection && !readOnly)
                {
                    GUIUtility.systemCopyBuffer = selectedText;
                    ReplaceSelection("");
                }
                return true;
            case KeyCode.V when ctrl:
                // A paste takes the same path as typing, so line type, validation and character
                // limit apply to it too.
                if (!readOnly) Insert(GUIUtility.systemCopyBuffer);
                return true;
            default:
                return true;
        }
    }

    /// <summary>Inserts <paramref name="input"/> at the caret in place of the selection, character by character through the validation and the limit.</summary>
    private void Insert(string input)
    {
        var head = _text[..SelectionStart];
        var tail = _text[SelectionEnd..];
        var inserted = new StringBuilder();
        // The selection is about to be replaced and does not count: with a limit of 10 and 3 of 8
        // characters selected, head and tail hold 5 and there is room for 5. A limit of 0 or less
        // means no limit.
        var room = _characterLimit > 0 ? _characterLimit - CountRunes(head) - CountRunes(tail) : int.MaxValue;
        foreach (var rune in input.EnumerateRunes())
        {
            if (room <= 0) break;
            var value = rune.Value;
            // Dropping the carriage return turns a pasted "\r\n" into a single "\n".
            if (value == '\r') continue;
            if (value == '\n' && !multiLine) continue;
            // Removes the remaining control characters, tab included.
            if ((value < 32 && value != '\n') || value == 127) continue;
            if (characterValidation == CharacterValidation.None)
            {
                inserted.Append(rune.ToString());
                room--;
                continue;
            }
            // Validations look at the text around the insertion point.
            var before = head + inserted;
            var accepted = InputFieldValidation.Validate(characterValidation, before + tail, before.Length, rune);
            // Null refuses the rune, and the loop goes on with the next; otherwise the returned
            // rune is inserted, which need not be the one passed in.
            if (accepted is not { } r) continue;
            inserted.Append(r.ToString());
            room--;
        }
        // When nothing was accepted, the selected text stays instead of being deleted.
        if (inserted.Length == 0) return;
        ReplaceSelection(inserted.ToString());
    }

    private void ReplaceSelection(string replacement)
    {
        var start = SelectionStart;
        // Built before the caret is set, because SelectionEnd is computed from _caret and _anchor.
        var next = _text[..start] + replacement + _text[SelectionEnd..];
        _caret = _anchor = start + replacement.Length;
        // Replacing a selection with identical text only moves the caret and raises no event.
        if (next == _text)
        {
            MarkCaretDirty();
            return;
        }
        _text = next;
        ResetBlink();
        UpdateLabel();
        // Raised last, so that a handler sees the new text, caret and label.
        onValueChanged.Invoke(_text);
    }

    private void DeleteBackwards(bool word)
    {
        // With nothing selected, the anchor is moved back to form the range to delete. In "foo
        // bar" with the caret at 7, a word deletion sets it to 4 and leaves "foo ". At the text
        // start both ends stay equal and nothing happens.
        if (!HasSelection) _anchor = word ? PreviousWord(_caret) : PreviousElement(_caret);
        if (HasSelection) ReplaceSelection("");
    }

    private void DeleteForwards(bool word)
    {
        if (!HasSelection) _anchor = word ? NextWord(_caret) : NextElement(_caret);
        if (HasSelection) ReplaceSelection("");
    }

    private void MoveCaret(int position, bool extendSelection)
    {
        // Clamps but does not snap, unlike the caret properties, so callers must pass a position
        // that does not split a character.
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!extendSelection) _anchor = _caret;
        ResetBlink();
        MarkCaretDirty();
    }

    /// <summary>
    /// Needed after _text has been replaced from elsewhere: the old indices may lie past its end or
    /// inside a character.
    /// </summary>
    private void ClampCaret()
    {
        _caret = SnapToElement(_caret);
        _anchor = SnapToElement(_anchor);
    }

    /// <summary>The nearest text-element boundary at or before <paramref name="index"/>.</summary>
    private int SnapToElement(int index)
    {
        index = Math.Clamp(index, 0, _text.Length);
        var boundary = 0;
        // Walks from the start, since element boundaries can't be told from a position in the
        // middle; the cost grows with the index. For "e" plus a combining accent, index 1 gives 0
        // and index 2 stays 2.
        while (boundary < index)
        {
            var next = boundary + StringInfo.GetNextTextElementLength(_text, boundary);
            if (next > index) break;
            boundary = next;
        }
        return boundary;
    }

    private int NextElement(int index) => index >= _text.Length ? _text.Length : index + StringInfo.GetNextTextElementLength(_text, index);

    /// <summary>
    /// One unit back lies inside the previous element, and snapping finds its start.
    /// </summary>
    private int PreviousElement(int index) => index <= 0 ? 0 : SnapToElement(index - 1);

    /// <summary>
    /// Skips separators, then the word, and stops at the word's end: in "foo, bar" it goes from 0
    /// to 3 and from 3 to 8. PreviousWord mirrors this and stops at a word's start, going from 5 to
    /// 0.
    /// </summary>
    private int NextWord(int index)
    {
        var i = index;
        while (i < _text.Length && !IsWordCharacter(_text[i])) i++;
        while (i < _text.Length && IsWordCharacter(_text[i])) i++;
        return i;
    }

    private int PreviousWord(int index)
    {
        var i = index;
        while (i > 0 && !IsWordCharacter(_text[i - 1])) i--;
        while (i > 0 && IsWordCharacter(_text[i - 1])) i--;
        return i;
    }

    /// <summary>
    /// Both halves of a surrogate pair count, so a word scan can't stop between them.
    /// </summary>
    private static bool IsWordCharacter(char c) => char.IsLetterOrDigit(c) || char.IsSurrogate(c) || c == '_';

    /// <summary>
    /// Searches from index - 1, so a line break at the index itself still belongs to the line it
    /// ends. When none is found, -1 + 1 gives 0. Lines here are separated by "\n" alone; wrapping
    /// plays no part.
    /// </summary>
    private int LineStart(int index) => index <= 0 ? 0 : _text.LastIndexOf('\n', index - 1) + 1;

    private int LineEnd(int index)
    {
        var end = _text.IndexOf('\n', index);
        return end < 0 ? _text.Length : end;
    }

    /// <summary>The same column on the line above (or the text start on the first line).</summary>
    private int LineAbove(int index)
    {
        var start = LineStart(index);
        if (start == 0) return 0;
        var previousStart = LineStart(start - 1);
        // The column is cut off at the end of a shorter line. In "abcd\nef\nghij" from index 11,
        // column 3, the line above starts at 5 and ends at 7, so 8 becomes 7. Snapping is needed
        // because columns count UTF-16 units, which may fall inside a character of the other line.
        return SnapToElement(Math.Min(previousStart + (index - start), start - 1));
    }

    /// <summary>The same column on the line below (or the text end on the last line).</summary>
    private int LineBelow(int index)
    {
        var end = LineEnd(index);
        // No line break follows, so this is the last line.
        if (end >= _text.Length) return _text.Length;
        var column = index - LineStart(index);
        var nextStart = end + 1;
        return SnapToElement(Math.Min(nextStart + column, LineEnd(nextStart)));
    }

    /// <summary>
    /// Counts code points, the unit in which Insert uses up its room: a surrogate pair is one, a
    /// combining mark is one of its own.
    /// </summary>
    private static int CountRunes(string s)
    {
        var count = 0;
        foreach (var _ in s.EnumerateRunes()) count++;
        return count;
    }
}
