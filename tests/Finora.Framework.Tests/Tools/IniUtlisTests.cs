/*
 * Pins the reading and writing rules of an INI class, including the unusual ones that existing
 * files may depend on. Most reading tests parse lines from memory; writing tests use a file in a
 * temporary folder and often load it into a second instance to see what was really stored. A
 * value's type follows from its text alone, and typed reads and writes must match that type. That
 * link explains many write rules: text that would be read back differently is refused.
 */
using System.Text;
using Pelo;

namespace Finora.Framework.Tests.Tools;

public sealed class IniUtlisTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Parses from memory with no file path, joining the lines with a line feed.
    /// </summary>
    private static IniUtlis Parse(params string[] lines)
    {
        var ini = new IniUtlis();
        ini.Init(Encoding.UTF8.GetBytes(string.Join("\n", lines)), "");
        return ini;
    }

    [Fact]
    public void Values_are_typed_by_their_text()
    {
        var ini = Parse("[Net]", "port=80", "ratio=0.5", "on=True", "name=\"abc\"");

        var net = ini.GetSection("Net")!;
        Assert.Equal(80, Assert.IsType<int>(net["port"]));
        Assert.Equal(0.5f, Assert.IsType<float>(net["ratio"]));
        Assert.True(Assert.IsType<bool>(net["on"]));
        Assert.Equal("abc", Assert.IsType<string>(net["name"]));
        // The typed getters return the same values as the raw section dictionary, without
        // converting between types.
        Assert.Equal(80, ini.GetInt("Net", "port"));
        Assert.Equal(0.5f, ini.GetFloat("Net", "ratio"));
        Assert.True(ini.GetBool("Net", "on"));
        Assert.Equal("abc", ini.GetString("Net", "name"));
    }

    /// <summary>
    /// Quotes are looked at first: exactly two, at the ends here, make a String, and one or three
    /// make it Invalid. Then a single point makes a Float, and true or false in any case a Bool.
    /// The rest is Int, so "1.2.3" and "word" get that type although they cannot be parsed as
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", IniUtlis.ValueType.String)]
    [InlineData("\"\"", IniUtlis.ValueType.String)]
    [InlineData("\"abc", IniUtlis.ValueType.Invalid)]
    [InlineData("\"a\"b\"", IniUtlis.ValueType.Invalid)]
    [InlineData("1.5", IniUtlis.ValueType.Float)]
    [InlineData("\"1.5\"", IniUtlis.ValueType.String)]
    [InlineData("1.2.3", IniUtlis.ValueType.Int)]
    [InlineData("FALSE", IniUtlis.ValueType.Bool)]
    [InlineData("true", IniUtlis.ValueType.Bool)]
    [InlineData("12", IniUtlis.ValueType.Int)]
    [InlineData("word", IniUtlis.ValueType.Int)]
    [InlineData("", IniUtlis.ValueType.Int)]
    public void Value_type_rules_apply_in_order(string text, IniUtlis.ValueType expected) =>
        Assert.Equal(expected, IniUtlis.GetValueType(text));

    [Fact]
    public void Blanks_after_the_equals_sign_stay_in_the_value()
    {
        // The key is trimmed and found as name, while the value starts right after the equals
        // sign.
        var ini = Parse("name = \"abc\"");
        // The leading blank and the closing quote are dropped, the opening quote stays.
        Assert.Equal("\"abc", ini.GetString("name"));
    }

    [Fact]
    public void Any_bracket_makes_a_section_header()
    {
        // The brackets are removed and what remains, "key=1,2", becomes the section name. The line
        // a=1 lands there, so no Default section is created.
        var ini = Parse("key=[1,2]", "a=1");
        Assert.Equal(1, ini.GetInt("key=1,2", "a"));
        Assert.Null(ini.GetSection("Default"));
    }

    [Fact]
    public void Keys_before_any_header_go_to_the_default_section_and_later_lines_replace_earlier()
    {
        // The second a replaces the value 1 in Default but keeps its place before b, and [S] has
        // its own a. For b the split is at the first equals sign, leaving x=y"" as the value; its
        // two quotes make it a String, cut to =y".
        var ini = Parse("# comment", "", "  a = 1", "b=x=y\"\"", "a=2", "[S]", "a=3");
        Assert.Equal(2, ini.GetInt("a"));
        // Two quotes anywhere make a text: its first and last characters are dropped, whatever they are.
        Assert.Equal("=y\"", ini.GetString("b"));
        Assert.Equal(3, ini.GetInt("S", "a"));
        Assert.Equal(["a", "b"], ini.GetSection("Default")!.Keys);
    }

    [Fact]
    public void Value_with_several_equals_signs_keeps_them()
    {
        var ini = Parse("url=\"a=b=c\"");
        Assert.Equal("a=b=c", ini.GetString("url"));
    }

    [Fact]
    public void Semicolon_is_no_comment_and_an_unparsable_value_fails_the_load_keeping_earlier_lines()
    {
        var ini = new IniUtlis();
        // The note line is read as data and its value fails to parse as a number. By then a=1 is
        // stored, and b=2 is not reached.
        Assert.Throws<FormatException>(() => ini.Init(Encoding.UTF8.GetBytes("a=1\n; note\nb=2"), ""));
        Assert.Equal(1, ini.GetInt("a"));
        Assert.Equal(0, ini.GetInt("b"));
    }

    [Fact]
    public void Lines_split_at_every_line_break_and_a_byte_order_mark_stays_in_memory_input()
    {
        // The pair \r\n counts as two breaks and gives an empty line between a and b. The byte
        // order mark is not stripped, so it becomes part of the first key.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("a=1\r\nb=2\rc=3\nd=4")).ToArray();
        var ini = new IniUtlis();
        ini.Init(bytes, "");
        Assert.Equal(["\uFEFFa=1", "", "b=2", "c=3", "d=4"], ini.GetAllLines()!);
        Assert.Equal(1, ini.GetInt("\uFEFFa"));
        Assert.Equal(4, ini.GetInt("d"));
    }

    [Fact]
    public void Reads_of_absent_keys_give_zero_values_and_mismatched_types_fail()
    {
        // The single quote makes bad Invalid: the key exists but has no value. GetString then
        // gives null as for a missing key, while GetBool throws.
        var ini = Parse("i=1", "f=1.5", "s=\"x\"", "bad=\"x");
        Assert.Equal(0, ini.GetInt("missing"));
        Assert.Equal(0f, ini.GetFloat("Nope", "f"));
        Assert.False(ini.GetBool("missing"));
        Assert.Null(ini.GetString("missing"));
        Assert.Null(ini.GetString("bad"));
        // A stored int is not widened to float; the type has to match exactly.
        Assert.Throws<InvalidCastException>(() => ini.GetFloat("i"));
        Assert.Throws<InvalidCastException>(() => ini.GetInt("f"));
        Assert.Throws<InvalidCastException>(() => ini.GetString("i"));
        Assert.Throws<InvalidCastException>(() => ini.GetBool("bad"));
    }

    [Fact]
    public void Init_from_a_missing_file_creates_it_empty()
    {
        var path = _temp.File("new.ini");
        var ini = new IniUtlis();
        // Loading is enough to create the file, before any value is set.
        ini.Init(path);
        Assert.True(File.Exists(path));
        Assert.Empty(ini.m_content);
        Assert.Empty(ini.GetAllLines()!);
    }

    [Fact]
    public void Every_set_writes_the_whole_file_in_its_format()
    {
        var path = _temp.File("game.ini");
        var ini = new IniUtlis();
        ini.Init(path);
        ini.SetInt("port", 80);
        ini.SetBool("Net", "on", true);
        ini.SetFloat("Net", "ratio", 0.25f);
        ini.SetString("Net", "name", "a b");
        ini.SetFloat("Net", "whole", 2.0f);

        var nl = Environment.NewLine;
        // Sections and keys come in the order they were first set, text is quoted, and a blank
        // line follows each section.
        var expected = $"[Default]{nl}port=80{nl}{nl}[Net]{nl}on=True{nl}ratio=0.25{nl}name=\"a b\"{nl}whole=2{nl}{nl}";
        Assert.Equal(expected, File.ReadAllText(path));
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(Encoding.UTF8.GetPreamble()));
        // No temporary file is left beside the target after the writes.
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.tmp"));
    }

    [Fact]
    public void Written_file_reads_back_with_the_same_values()
    {
        var path = _temp.File("round.ini");
        var ini = new IniUtlis();
        ini.Init(path);
        ini.SetInt("A", "i", -12);
        // Written with seven significant digits, so 1.2345678 comes back as 1.234568.
        ini.SetFloat("A", "f", 1.2345678f);
        ini.SetFloat("A", "big", 1e10f);
        ini.SetFloat("A", "small", -1.5e-7f);
        ini.SetBool("B", "b", false);
        // A # or = inside the text survives: # starts a comment just at the start of a line, and
        // the line splits at its first equals sign.
        ini.SetString("B", "s", "héllo = x # y");
        ini.SetString("B", "empty", "");

        var again = new IniUtlis();
        again.Init(path);
        Assert.Equal(-12, again.GetInt("A", "i"));
        Assert.Equal(1.234568f, again.GetFloat("A", "f"));
        Assert.Equal(1e10f, again.GetFloat("A", "big"));
        Assert.Equal(-1.5e-7f, again.GetFloat("A", "small"));
        Assert.False(again.GetBool("B", "b"));
        Assert.Equal("héllo = x # y", again.GetString("B", "s"));
        Assert.Equal("", again.GetString("B", "empty"));
    }

    [Fact]
    public void Whole_float_is_written_without_a_point_and_reads_back_as_an_integer()
    {
        var path = _temp.File("f.ini");
        var ini = new IniUtlis();
        ini.Init(path);
        // 2.0 is written as "2", which has no point and is therefore typed as Int on the next
        // load. Code that stores floats must expect this for whole numbers.
        ini.SetFloat("x", 2.0f);

        var again = new IniUtlis();
        again.Init(path);
        Assert.Equal(2, again.GetInt("x"));
        Assert.Throws<InvalidCastException>(() => again.GetFloat("x"));
    }

    [Fact]
    public void Setting_the_stored_value_again_writes_nothing()
    {
        var path = _temp.File("same.ini");
        var ini = new IniUtlis();
        ini.Init(path);
        ini.SetInt("a", 5);
        // The file is deleted so that its return shows whether a set has written.
        File.Delete(path);

        ini.SetInt("a", 5);
        Assert.False(File.Exists(path));
        ini.SetInt("a", 6);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Set_of_another_type_fails_and_changes_nothing()
    {
        var path = _temp.File("types.ini");
        File.WriteAllText(path, "a=1\nbad=\"x\n");
        var ini = new IniUtlis();
        ini.Init(path);

        // Sets compare the new type with the stored one and throw before changing anything, so the
        // file keeps even its original layout without a section header.
        Assert.Throws<InvalidCastException>(() => ini.SetString("a", "one"));
        Assert.Throws<InvalidCastException>(() => ini.SetFloat("a", 1.5f));
        Assert.Throws<InvalidCastException>(() => ini.SetInt("bad", 1));
        Assert.Equal("a=1\nbad=\"x\n", File.ReadAllText(path));

        // An absent value may be replaced by a text.
        ini.SetString("bad", "ok");
        Assert.Equal("ok", ini.GetString("bad"));
    }

    [Fact]
    public void SetString_of_no_text_does_nothing()
    {
        var ini = Parse("a=\"x\"");
        // Null neither clears an existing value nor creates a key.
        ini.SetString("a", null);
        ini.SetString("new", null);
        Assert.Equal("x", ini.GetString("a"));
        Assert.False(ini.GetSection("Default")!.ContainsKey("new"));
    }

    /// <summary>
    /// Each entry would change meaning when read: extra quotes make a value Invalid, a line break
    /// splits it, a bracket turns the line into a header, a leading # makes it a comment, an equals
    /// sign moves the split and outer blanks are trimmed from the key.
    /// </summary>
    public static TheoryData<string, Action<IniUtlis>> UnreadableWrites => new()
    {
        { "text with a quote", ini => ini.SetString("k", "say \"hi\"") },
        { "text with a line break", ini => ini.SetString("k", "one\ntwo") },
        { "text with a bracket", ini => ini.SetString("k", "[x]") },
        { "key with equals sign", ini => ini.SetInt("a=b", 1) },
        { "key with outer blank", ini => ini.SetInt(" a", 1) },
        { "key starting with #", ini => ini.SetInt("#a", 1) },
        { "section with bracket", ini => ini.SetInt("S]", "a", 1) },
        { "infinite float", ini => ini.SetFloat("f", float.PositiveInfinity) },
        { "not-a-number float", ini => ini.SetFloat("f", float.NaN) },
    };

    [Theory]
    [MemberData(nameof(UnreadableWrites))]
    public void Writes_that_would_not_read_back_are_refused(string name, Action<IniUtlis> write)
    {
        var path = _temp.File("refuse.ini");
        var ini = new IniUtlis();
        ini.Init(path);
        // A good value is written first, so the test can show that a refused write leaves both the
        // file and its readability intact.
        ini.SetInt("keep", 1);
        var before = File.ReadAllText(path);

        Assert.ThrowsAny<ArgumentException>(() => write(ini));

        Assert.Equal(before, File.ReadAllText(path));
        var again = new IniUtlis();
        again.Init(path);
        Assert.Equal(1, again.GetInt("keep"));
    }

    [Fact]
    public void Deleting_the_last_key_drops_its_section_from_the_file()
    {
        var path = _temp.File("del.ini");
        File.WriteAllText(path, "[A]\nx=1\n[B]\ny=2\n");
        var ini = new IniUtlis();
        ini.Init(path);

        ini.Delete("A", "x");
        // Deleting a key that is already gone, or one in an unknown section, does nothing and does
        // not throw.
        ini.Delete("A", "x");
        ini.Delete("Nope", "y");

        var nl = Environment.NewLine;
        // The remaining section is rewritten in the class's own format, which adds the blank line
        // the input lacked.
        Assert.Equal($"[B]{nl}y=2{nl}{nl}", File.ReadAllText(path));
        Assert.Null(ini.GetSection("A"));
    }

    [Fact]
    public void Failed_write_leaves_the_previous_file_whole()
    {
        // A name at the file system's length limit: the file itself exists, a temporary name beside it (the name
        // and more) cannot be created.
        var path = _temp.File(new string('a', 251) + ".ini");
        File.WriteAllText(path, "a=1\n");
        var ini = new IniUtlis();
        ini.Init(path);
        var before = File.ReadAllText(path);

        // The exception type depends on the file system, so any is accepted. The old content
        // survives because the new text goes to a temporary file first.
        Assert.ThrowsAny<Exception>(() => ini.SetInt("a", 2));
        Assert.Equal(before, File.ReadAllText(path));
    }

    [Fact]
    public void Save_writes_only_when_dirty_or_forced_and_to_the_given_path()
    {
        var ini = Parse("a=1");
        var copy = _temp.File("copy.ini");
        // Content parsed from memory counts as unsaved, so the first save writes without being
        // forced. That save clears the mark, the second one does nothing, and force writes
        // regardless.
        ini.Save(copy, false);
        Assert.True(File.Exists(copy));
        File.Delete(copy);

        ini.Save(copy, false);
        Assert.False(File.Exists(copy));
        ini.Save(copy, true);
        Assert.True(File.Exists(copy));
        // No path at all: nothing to write to.
        ini.Save("", true);
    }

    [Fact]
    public void Section_lines_are_the_raw_trimmed_lines_up_to_the_next_header()
    {
        // Comments and blank lines are kept, unlike in the parsed values, and an unknown section
        // gives an empty result, not null.
        var ini = Parse("[A]", "  x = 1 ", "# note", "", "[B]", "y=2");
        Assert.Equal(["x = 1", "# note", ""], ini.GetSectionLines("A"));
        Assert.Equal(["y=2"], ini.GetSectionLines("B"));
        Assert.Empty(ini.GetSectionLines("C"));
    }
}
