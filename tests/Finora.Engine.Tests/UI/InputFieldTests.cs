/*
 * Exercises a text input field through the same clicks, keys and typed characters a user would
 * produce, then checks its text, caret, selection, clipboard and callbacks. The constructor builds
 * one field with a label and records its change, submit and end-edit callbacks in _events. Most
 * tests call Focus to load a text and start editing with the caret at the end, then send input
 * through Script, Type or Key. Content type and character limit are set before Focus, so they
 * already apply when the first character arrives.
 */
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

public sealed class InputFieldTests : UiEventTestBase
{
    private readonly TMP_InputField _field;
    private readonly Text _label;
    /// <summary>
    /// Holds the callbacks in the order they fire, as "changed:", "submit:" or "end:" followed by
    /// the text passed along.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with a fresh field and
    /// an empty event list.
    /// </summary>
    public InputFieldTests()
    {
        var background = Add<Image>("field", size: new Vector2(400f, 60f));
        _field = background.gameObject.AddComponent<TMP_InputField>();
        // Centred and 380 wide, so its edges lie at x -190 and 190, the positions the caret tests
        // aim at.
        _label = Add<Text>("label", background.transform, new Vector2(380f, 50f));
        _label.fontSize = 30;
        _field.textComponent = _label;
        _field.onValueChanged.AddListener(t => _events.Add("changed:" + t));
        _field.onSubmit.AddListener(t => _events.Add("submit:" + t));
        _field.onEndEdit.AddListener(t => _events.Add("end:" + t));
        Ready();
    }

    /// <summary>
    /// The text is set without notification, so _events stays empty until the test itself edits.
    /// The caret is placed after the click because focusing by click selects the whole text, and
    /// typing would then replace it.
    /// </summary>
    private void Focus(string text, TMP_InputField.LineType lineType = TMP_InputField.LineType.SingleLine)
    {
        _field.lineType = lineType;
        _field.SetTextWithoutNotify(text);
        Click(At(0f, 0f));
        Assert.True(_field.isFocused);
        _field.caretPosition = text.Length;
    }

    /// <summary>Runs a key script: key names, "Ctrl+Key" or "Shift+Key" chords, and "type:text".</summary>
    private void Script(string script)
    {
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.StartsWith("type:"))
            {
                // Tokens are split at spaces, so typed text cannot contain one; a line break is
                // written as a backslash followed by n.
                Type(token[5..].Replace("\\n", "\n"));
                continue;
            }
            // Names other than Ctrl and Shift must match a KeyCode member exactly, or Enum.Parse
            // throws.
            var keys = token.Split('+').Select(k => k switch
            {
                "Ctrl" => KeyCode.LeftControl,
                "Shift" => KeyCode.LeftShift,
                _ => Enum.Parse<KeyCode>(k),
            }).ToArray();
            // All keys of a chord go down in one frame and up in the next, so the modifier is held
            // while the main key is handled.
            foreach (var k in keys) global::Finora.Engine.Input.Inject.Key(k, true);
            Host.Step();
            foreach (var k in keys) global::Finora.Engine.Input.Inject.Key(k, false);
            Host.Step();
        }
    }

    [Theory]
    [InlineData("hello", "Backspace", "hell", 4)]
    [InlineData("hello", "Home Delete", "ello", 0)]
    [InlineData("hello", "Home RightArrow type:X", "hXello", 2)]
    [InlineData("hello", "End LeftArrow LeftArrow Backspace", "helo", 2)]
    [InlineData("hello world", "Ctrl+LeftArrow Ctrl+Backspace", "world", 0)]
    [InlineData("hello world", "Home Ctrl+Delete", " world", 0)]
    [InlineData("hello", "Shift+Home type:J", "J", 1)]
    [InlineData("héllo", "Shift+LeftArrow Shift+LeftArrow Delete", "hél", 3)]
    [InlineData("héllo", "Shift+LeftArrow LeftArrow type:_", "héll_o", 5)]
    [InlineData("a😀b", "LeftArrow Backspace", "ab", 1)]
    [InlineData("e\u0301x", "Home RightArrow Delete", "e\u0301", 2)]
    [InlineData("abc", "Ctrl+A type:Z", "Z", 1)]
    [InlineData("abc", "Home End type:!", "abc!", 4)]
    [InlineData("abc", "UpArrow type:<", "<abc", 1)]
    public void Editing_keys_change_the_text_and_caret(string text, string script, string expected, int caret)
    {
        Focus(text);
        Script(script);
        Assert.Equal(expected, _field.text);
        // The caret counts UTF-16 code units: the emoji in "a😀b" takes two, yet one Backspace
        // removes both.
        Assert.Equal(caret, _field.caretPosition);
    }

    [Theory]
    [InlineData("ab\ncd", "UpArrow type:X", "abX\ncd")]
    [InlineData("ab\ncd", "Home type:X", "ab\nXcd")]
    [InlineData("ab\ncd", "UpArrow End type:X", "abX\ncd")]
    [InlineData("ab", "Return type:c", "ab\nc")]
    [InlineData("ab\ncd", "Ctrl+Home DownArrow type:X", "ab\nXcd")]
    public void A_multi_line_field_moves_by_lines_and_takes_line_breaks(string text, string script, string expected)
    {
        Focus(text, TMP_InputField.LineType.MultiLineNewline);
        // The caret starts at the end of the last line. Home therefore goes to the start of "cd",
        // while Ctrl+Home goes to the start of the whole text.
        Script(script);
        Assert.Equal(expected, _field.text);
    }

    [Fact]
    public void Typed_characters_of_any_script_go_in_at_the_caret()
    {
        Focus("");
        Type("你好 ");
        Type("мир 😀");
        Assert.Equal("你好 мир 😀", _field.text);
        Assert.Equal(_field.text, _label.text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_system_clipboard()
    {
        Focus("copy me");
        // End drops the selection, so the paste below appends instead of replacing the text.
        Script("Ctrl+A Ctrl+C End");
        Assert.Equal("copy me", GUIUtility.systemCopyBuffer);
        Script("Ctrl+V");
        Assert.Equal("copy mecopy me", _field.text);
        Script("Shift+Home Ctrl+X");
        Assert.Equal("", _field.text);
        Assert.Equal("copy mecopy me", GUIUtility.systemCopyBuffer);
    }

    [Fact]
    public void A_paste_is_filtered_like_typing()
    {
        _field.contentType = TMP_InputField.ContentType.IntegerNumber;
        Focus("");
        // The line break and the "x" are both dropped, and the digits around them join up.
        GUIUtility.systemCopyBuffer = "12\n3x4";
        Script("Ctrl+V");
        Assert.Equal("1234", _field.text);
    }

    [Fact]
    public void A_masked_field_never_copies_its_text()
    {
        _field.contentType = TMP_InputField.ContentType.Password;
        Focus("secret");
        // A known value in the clipboard shows that neither copy nor cut wrote to it.
        GUIUtility.systemCopyBuffer = "before";
        Script("Ctrl+A Ctrl+C Ctrl+X");
        Assert.Equal("before", GUIUtility.systemCopyBuffer);
        Assert.Equal("secret", _field.text);
        Assert.Equal("******", _label.text);
    }

    [Theory]
    [InlineData(TMP_InputField.ContentType.Standard, "你好 мир 😀", "你好 мир 😀")]
    [InlineData(TMP_InputField.ContentType.IntegerNumber, "-12a3-", "-123")]
    [InlineData(TMP_InputField.ContentType.DecimalNumber, "1.2.3,4", "1.234")]
    [InlineData(TMP_InputField.ContentType.Alphanumeric, "ab-c 1_2é", "abc12")]
    [InlineData(TMP_InputField.ContentType.Name, "john o'neil  smith", "John O'neil Smith")]
    [InlineData(TMP_InputField.ContentType.EmailAddress, "a@b@c..d", "a@bc.d")]
    [InlineData(TMP_InputField.ContentType.Pin, "12a34", "1234")]
    public void The_content_type_decides_which_characters_go_in(TMP_InputField.ContentType type, string typed, string expected)
    {
        _field.contentType = type;
        Focus("");
        // Typed one character at a time, so each is judged against the text before it: a second
        // "@" or decimal point is refused because one is already there. Going by runes keeps an
        // emoji's two code units together.
        foreach (var rune in typed.EnumerateRunes()) Type(rune.ToString());
        Assert.Equal(expected, _field.text);
    }

    [Theory]
    [InlineData("abcdef", "abc")]
    [InlineData("😀😀😀😀", "😀😀😀")]
    public void The_character_limit_counts_characters_not_code_units(string typed, string expected)
    {
        // Three emoji fit although they take six code units.
        _field.characterLimit = 3;
        Focus("");
        Type(typed);
        Assert.Equal(expected, _field.text);
    }

    [Fact]
    public void Enter_submits_then_ends_the_edit()
    {
        Focus("");
        Type("hi");
        Key(KeyCode.Return);
        // The whole of "hi" arrives as one change, and the submit comes before the end of the
        // edit.
        Assert.Equal(["changed:hi", "submit:hi", "end:hi"], _events);
        Assert.False(_field.isFocused);
        Key(KeyCode.Return); // Enter again on the still selected field focuses it
        Assert.True(_field.isFocused);
    }

    [Fact]
    public void Escape_restores_the_text_from_before_the_edit()
    {
        Focus("keep");
        Type("!");
        Key(KeyCode.Escape);
        Assert.Equal("keep", _field.text);
        // Restoring the old text counts as a change of its own, and no submit is raised.
        Assert.Equal(["changed:keep!", "changed:keep", "end:keep"], _events);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_keys_go_nowhere()
    {
        Focus("abc");
        Click(At(800f, 400f));
        Assert.False(_field.isFocused);
        // There is no "changed" entry, since nothing was typed.
        Assert.Equal(["end:abc"], _events);
        Type("zzz");
        Key(KeyCode.Backspace);
        Assert.Equal("abc", _field.text);
    }

    [Fact]
    public void The_first_press_selects_everything_a_second_places_the_caret()
    {
        Focus("replace");
        // Undoes the focus and selection that Focus set up, so the next click counts as a first
        // press again.
        _field.DeactivateInputField();
        Events.SetSelectedGameObject(null);
        Click(At(0f, 0f));
        Assert.Equal("replace", _field.selectedText);
        Host.Step(30); // not a double click
        Click(At(-190f, 0f)); // the label's left edge
        Assert.Equal("", _field.selectedText);
        Assert.Equal(0, _field.caretPosition);
    }

    [Fact]
    public void A_double_click_selects_the_word()
    {
        Focus("one two three");
        Click(At(0f, 0f));
        Click(At(0f, 0f));
        // Which word lies under the centre depends on glyph widths, so any of the three will do,
        // but only as a whole word without spaces.
        Assert.Matches("^(one|two|three)$", _field.selectedText);
    }

    [Fact]
    public void The_caret_follows_the_typed_text()
    {
        Focus("");
        Host.Step();
        // The caret is a child object whose parent's name starts with that of the field object,
        // "field".
        var caret = _field.transform.Find("field Caret/Caret")!;
        var start = caret.position.x;
        Type("wide text");
        Host.Step();
        Assert.True(caret.position.x > start + 50f, $"caret at {caret.position.x}, started at {start}");
    }

    [Fact]
    public void A_single_line_field_slides_its_text_to_keep_the_caret_inside_and_back_when_it_shrinks()
    {
        Focus("");
        // Sixty wide letters at size 30 far exceed the label's 380 units, which forces the text to
        // slide left.
        Type(new string('w', 60));
        Host.Step();
        var caret = _field.transform.Find("field Caret/Caret")!;
        var r = _label.rectTransform;
        Assert.True(r.anchoredPosition.x < -100f, $"text did not slide: {r.anchoredPosition.x}");
        Assert.InRange(caret.position.x, At(-190f, 0f).x, At(190f, 0f).x + 1f);
        Script("Home");
        Host.Step();
        // Once the caret is back at the start, the label returns to its unshifted position.
        Assert.Equal(0f, r.anchoredPosition.x, 3);
        Assert.InRange(caret.position.x, At(-191f, 0f).x, At(-180f, 0f).x);
    }

    [Fact]
    public void A_held_backspace_repeats()
    {
        Focus("0123456789");
        global::Finora.Engine.Input.Inject.Key(KeyCode.Backspace, true);
        Host.Step(1, 0.05f);
        Host.Step(10, 0.05f); // 0.5 s delay, then one repeat per 0.05 s
        // Two to four of the ten characters are gone: one at once, the rest after the delay. The
        // range allows for a repeat falling a frame earlier or later.
        Assert.InRange(_field.text.Length, 6, 8);
    }
}
