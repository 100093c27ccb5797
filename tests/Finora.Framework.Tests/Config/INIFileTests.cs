/*
 * Feeds INIFile short texts and checks its line rules, its count of stored keys and its typed
 * reads with defaults. The parser takes the text in its constructor, so these tests need no files,
 * sandbox or shared state.
 */
using Pelo;

namespace Finora.Framework.Tests.Config;

public class INIFileTests
{
    /// <summary>
    /// Three keys remain. The "a" under [S] replaces the first one, since sections do not separate
    /// keys. The quotes of "b" go. "c" ends at its first slash because the value holds "//". The
    /// comment lines, the blank key and the empty "e" store nothing.
    /// </summary>
    private const string NineLines =
        "a = 1 ; note\n" +
        "b=\"x y\"\n" +
        "c=p/q//r\n" +
        "; comment\n" +
        "// comment\n" +
        "=5\n" +
        "e=\n" +
        "[S]\n" +
        "a=2";

    [Fact]
    public void NineLineTableKeepsThreeKeys()
    {
        var ini = new INIFile(NineLines);

        Assert.Equal(3, ini.GetValuesCount());
        Assert.Equal("2", ini.GetString("a", "?"));
        Assert.Equal("x y", ini.GetString("b", "?"));
        Assert.Equal("p", ini.GetString("c", "?"));
        Assert.Equal("?", ini.GetString("e", "?"));
    }

    [Theory]
    [InlineData("k=v\r\n", "v")]             // CR before LF is trimmed with the value
    [InlineData("  k  =  v  \n", "v")]
    [InlineData("k=a/b\n", "a/b")]           // a single slash is no comment
    [InlineData("k=\"q\";x\n", "q")]
    [InlineData("k=a=b\n", "a=b")]           // only the first "=" separates
    [InlineData("[k=v]\n", "v]")]            // a header holding "=" reads as a key
    public void LineRules(string text, string expected)
    {
        // The header case has its "[" kept as part of the key: "[k=v]" splits at "=" into "[k" and
        // "v]".
        var key = text.TrimStart().StartsWith('[') ? "[k" : "k";
        Assert.Equal(expected, new INIFile(text).GetString(key, "?"));
    }

    /// <summary>
    /// Emptiness is judged after trimming, removing quotes and cutting comments, so a value that
    /// looks filled in the text can still be skipped.
    /// </summary>
    [Theory]
    [InlineData("k=\"\"\n")]                 // empty after quotes go
    [InlineData("k= ;x\n")]                  // empty after the comment cut
    [InlineData(" =v\n")]                    // blank key
    [InlineData("k=\r\n")]                   // "=" followed only by CR
    public void EmptyKeyOrValueIsSkipped(string text) =>
        Assert.Equal(0, new INIFile(text).GetValuesCount());

    [Fact]
    public void KeysAreCaseSensitive()
    {
        var ini = new INIFile("Key=1\n");
        Assert.Equal("d", ini.GetString("key", "d"));
    }

    /// <summary>
    /// A default covers only an absent key. A value that is present but does not parse throws
    /// FormatException, as "yes" does for a bool and "1.5" for an int. Spaces around a value and
    /// the case of "TRUE" do no harm.
    /// </summary>
    [Fact]
    public void TypedReads()
    {
        var ini = new INIFile("t= TRUE \nf=false\ny=yes\ni= -12 \nx=1.5\nbad=1.5\n");

        Assert.True(ini.GetBool("t", false));
        Assert.False(ini.GetBool("f", true));
        Assert.True(ini.GetBool("absent", true));
        Assert.Throws<FormatException>(() => ini.GetBool("y", false));

        Assert.Equal(-12, ini.GetInt("i", 0));
        Assert.Equal(7, ini.GetInt("absent", 7));
        Assert.Throws<FormatException>(() => ini.GetInt("bad", 0));

        Assert.Equal(1.5f, ini.GetFloat("x", 0f));
        Assert.Equal(-0.25f, ini.GetFloat("absent", -0.25f));
    }
}
