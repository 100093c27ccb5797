namespace Finora.Engine.UI.Widgets;

/// <summary>
/// A single- or multi-line text field: a press focuses it (selecting everything the first time),
/// typed characters of any script go in at the caret, the editing keys move and delete, Ctrl+C,
/// Ctrl+X and Ctrl+V use the system clipboard. The content type limits what may be typed and may
/// mask it. <see cref="onValueChanged"/> reports every change, <see cref="onSubmit"/> Enter,
/// <see cref="onEndEdit"/> the end of editing (Enter, Escape, which restores the text, or focus lost).
/// </summary>
public partial class TMP_InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Presets of validation, line type and masking.</summary>
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        /// <summary>Validation, line type and input type as set one by one.</summary>
        Custom = 9,
    }

    /// <summary>What Enter does and whether the text may hold line breaks.</summary>
    public enum LineType
    {
        SingleLine = 0,
        /// <summary>Several lines wrapped by the text; Enter submits.</summary>
        MultiLineSubmit = 1,
        /// <summary>Enter inserts a line break.</summary>
        MultiLineNewline = 2,
    }

    /// <summary>Whether the text is shown or masked.</summary>
    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    /// <summary>Which characters may be typed.</summary>
    public enum CharacterValidation
    {
        None = 0,
        Digit = 1,
        Integer = 2,
        Decimal = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
    }

    /// <summary>The text event of a field: the text.</summary>
    public class OnChangeEvent : UIEvent<string> { }

    /// <summary>The submit event of a field: the text.</summary>
    public class SubmitEvent : UIEvent<string> { }

    private string _text = "";
    private string _originalText = "";
    private Text? _textComponent;
    private Graphic? _placeholder;
    private ContentType _contentType;
    private LineType _lineType;
    private int _characterLimit;
    private bool _focused;
    private bool _selectAllOnNextFocus = true;

    /// <summary>Raised with the text after every change.</summary>
    public OnChangeEvent onValueChanged { get; set; } = new();

    /// <summary>Raised with the text when editing ends (Enter, Escape, focus lost).</summary>
    public SubmitEvent onEndEdit { get; set; } = new();

    /// <summary>Raised with the text when Enter ends editing (before <see cref="onEndEdit"/>).</summary>
    public SubmitEvent onSubmit { get; set; } = new();

    /// <summary>The text (not masked). Setting it applies the line type, validation and limit and raises <see cref="onValueChanged"/> on a change.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>The Text that shows the field's content. A single-line field keeps it on one line (no wrapping) and scrolls it sideways to show the caret.</summary>
    public Text? textComponent
    {
        get => _textComponent == null ? null : _textComponent;
        set
        {
            ResetScroll();
            _textComponent = value;
            KeepOnOneLine();
            UpdateLabel();
        }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => _placeholder == null ? null : _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>Most characters (Unicode code points) the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, true);
        }
    }

    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            ApplyContentType();
            SetText(_text, true);
        }
    }

    public LineType lineType
    {
        get => _lineType;
        set
        {
            _lineType = value;
            KeepOnOneLine();
        }
    }

    public InputType inputType { get; set; }

    public CharacterValidation characterValidation { get; set; }

    /// <summary>True for the multi-line types.</summary>
    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>The character shown for each masked one.</summary>
    public char asteriskChar { get; set; } = '*';

    /// <summary>The field shows its text and caret but refuses edits.</summary>
    public bool readOnly { get; set; }

    /// <summary>Focusing with the pointer or keys selects the whole text.</summary>
    public bool onFocusSelectAll { get; set; } = true;

    /// <summary>Focused: typing goes into this field.</summary>
    public bool isFocused => _focused;

    /// <summary>True when the content is shown masked.</summary>
    private bool Masked => _contentType is ContentType.Password or ContentType.Pin || (_contentType == ContentType.Custom && inputType == InputType.Password);

    /// <summary>Starts editing: keys and typed characters go here until editing ends.</summary>
    public void ActivateInputField()
    {
        if (_focused || !IsInteractable()) return;
        var system = EventSystem.current;
        if (system != null && system!.currentSelectedGameObject != gameObject && !system.alreadySelecting) system.SetSelectedGameObject(gameObject);
        _focused = true;
        _originalText = _text;
        if (onFocusSelectAll && _selectAllOnNextFocus) SelectAll();
        else ClampCaret();
        _selectAllOnNextFocus = true;
        ResetBlink();
        UpdateLabel();
    }

    /// <summary>Ends editing and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
        HideCaret();
    }

    /// <summary>Enter on the selected but unfocused field focuses it again.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable() || _focused) return;
        ActivateInputField();
        eventData.Use();
    }

    /// <summary>The frame's keys and typed characters, while focused (the event is used so they are not navigation too).</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        ProcessTypedCharacters(Input.inputString);
        if (_focused) ProcessKeys();
        eventData.Use();
    }

    private void SetText(string? value, bool sendCallback)
    {
        var next = Sanitize(value ?? "");
        if (next == _text)
        {
            UpdateLabel();
            return;
        }
        _text = next;
        ClampCaret();
        UpdateLabel();
        if (sendCallback) onValueChanged.Invoke(_text);
    }

    /// <summary>The text as the field allows it: single-line without breaks, validated per character, cut at the limit.</summary>
    private string Sanitize(string value)
    {
        if (!multiLine && (value.Contains('\n') || value.Contains('\r'))) value = value.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        if (characterValidation == CharacterValidation.None && _characterLimit == 0) return value;
        var result = new System.Text.StringBuilder(value.Length);
        var count = 0;
        foreach (var rune in value.EnumerateRunes())
        {
            if (_characterLimit > 0 && count >= _characterLimit) break;
            var accepted = characterValidation == CharacterValidation.None ? rune : InputFieldValidation.Validate(characterValidation, result.ToString(), result.Length, rune);
            if (accepted is not { } r) continue;
            result.Append(r.ToString());
            count++;
        }
        return result.ToString();
    }

    private void ApplyContentType()
    {
        switch (_contentType)
        {
            case ContentType.Standard:
                inputType = InputType.Standard;
                characterValidation = CharacterValidation.None;
                break;
            case ContentType.Autocorrected:
                inputType = InputType.AutoCorrect;
                characterValidation = CharacterValidation.None;
                break;
            case ContentType.IntegerNumber:
                Preset(CharacterValidation.Integer);
                break;
            case ContentType.DecimalNumber:
                Preset(CharacterValidation.Decimal);
                break;
            case ContentType.Alphanumeric:
                Preset(CharacterValidation.Alphanumeric);
                break;
            case ContentType.Name:
                Preset(CharacterValidation.Name);
                break;
            case ContentType.EmailAddress:
                Preset(CharacterValidation.EmailAddress);
                break;
            case ContentType.Password:
                lineType = LineType.SingleLine;
                inputType = InputType.Password;
                characterValidation = CharacterValidation.None;
                break;
            case ContentType.Pin:
                lineType = LineType.SingleLine;
                inputType = InputType.Password;
                characterValidation = CharacterValidation.Digit;
                break;
        }
    }

    private void KeepOnOneLine()
    {
        var label = textComponent;
        if (label != null && !multiLine && label!.horizontalOverflow != HorizontalWrapMode.Overflow) label.horizontalOverflow = HorizontalWrapMode.Overflow;
    }

    private void Preset(CharacterValidation validation)
    {
        lineType = LineType.SingleLine;
        inputType = InputType.Standard;
        characterValidation = validation;
    }

    /// <summary>What the text component shows: the text, or one mask character per character.</summary>
    private string DisplayText()
    {
        if (!Masked) return _text;
        var count = 0;
        foreach (var _ in _text.EnumerateRunes()) count++;
        return new string(asteriskChar, count);
    }

    private void UpdateLabel()
    {
        var label = textComponent;
        if (label != null)
        {
            var shown = DisplayText();
            if (label!.text != shown) label.text = shown;
        }
        var hint = placeholder;
        if (hint != null && hint!.enabled != (_text.Length == 0)) hint.enabled = _text.Length == 0;
        MarkCaretDirty();
    }
}
