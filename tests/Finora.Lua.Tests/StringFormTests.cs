/*
 * Checks which C# overload a Lua string reaches when a method accepts both string and byte[].
 * NewState registers TextFirst and BytesFirst under Pelo; their methods return a tag naming the
 * form that ran, so the result shows the choice made. The AsText and AsBytes wrappers override the
 * declaration order, and are refused where the parameter has the other form.
 */
namespace Finora.Lua.Tests;

/// <summary>
/// A member with a text and a byte-array form in the same position: a plain string reaches the form
/// declared first, <c>AsText</c> and <c>AsBytes</c> reach one form each.
/// </summary>
public class StringFormTests
{
    /// <summary>
    /// The doubled backslash leaves \0 for Lua to read, so 'a\0b' is three bytes including a zero
    /// byte; a length of 3 shows that the string is not cut there.
    /// </summary>
    [Theory]
    [InlineData("TextFirst.Take('abc')", "text:abc")]
    [InlineData("BytesFirst.Take('abc')", "bytes:3")]
    [InlineData("TextFirst.Take(AsBytes('abc'))", "bytes:3")]
    [InlineData("BytesFirst.Take(AsText('abc'))", "text:abc")]
    [InlineData("TextFirst.Take(AsText('abc'))", "text:abc")]
    [InlineData("BytesFirst.Take(AsBytes('a\\0b'))", "bytes:3")]
    [InlineData("TextFirst.Pair('k', 'abc')", "text:k:abc")]
    [InlineData("TextFirst.Pair('k', AsBytes('abc'))", "bytes:k:3")]
    [InlineData("TextFirst.OnlyBytes(AsBytes('abcd'))", "bytes:4")]
    [InlineData("TextFirst.OnlyText(AsText('x'))", "text:x")]
    public void The_overload_rule_and_the_wrappers_pick_the_form(string call, string expected)
    {
        using var t = NewState();
        Assert.Equal(expected, t.Eval("return Pelo." + call));
    }

    /// <summary>
    /// The wrappers are Lua tables, which is why a refused one is reported as "got table".
    /// </summary>
    [Theory]
    [InlineData("TextFirst.OnlyText(AsBytes('x'))", "bad argument #1 to 'Pelo.TextFirst.OnlyText' (string expected, got table)")]
    [InlineData("TextFirst.OnlyBytes(AsText('x'))", "bad argument #1 to 'Pelo.TextFirst.OnlyBytes' (string expected, got table)")]
    [InlineData("AsBytes(1)", "bad argument #1 to 'AsBytes' (string expected, got number)")]
    public void A_wrapper_of_the_other_form_or_of_no_string_is_refused(string call, string message)
    {
        using var t = NewState();
        // Rows starting with "As" call a global wrapper directly; the others name a class and need
        // the "Pelo." prefix.
        var e = Assert.Throws<LuaException>(() => t.Lua.DoString("return " + (call.StartsWith("As", StringComparison.Ordinal) ? call : "Pelo." + call), "=forms"));
        // Only the first line holds the message under test, so whatever follows it is ignored.
        Assert.Contains(message, e.Message.Split('\n')[0]);
    }

    [Fact]
    public void A_wrapper_shows_its_kind_and_string()
    {
        using var t = NewState();
        Assert.Equal("AsBytes(ab)|AsText(cd)", t.Eval("return tostring(AsBytes('ab')) .. '|' .. tostring(AsText('cd'))"));
    }

    private static LuaTestState NewState()
    {
        var t = new LuaTestState(openModules: false);
        t.Lua.Register(LuaBind.Class(typeof(TextFirst), "Pelo").AllPublic().Build());
        t.Lua.Register(LuaBind.Class(typeof(BytesFirst), "Pelo").AllPublic().Build());
        return t;
    }
}

/// <summary>
/// The order of the overloads matters here: string comes before byte[], so a plain Lua string must
/// give "text:". Swapping them would change the results of the unwrapped calls.
/// </summary>
public static class TextFirst
{
    public static string Take(string s) => "text:" + s;
    public static string Take(byte[] b) => "bytes:" + b.Length;
    public static string Pair(string key, string s) => "text:" + key + ":" + s;
    public static string Pair(string key, byte[] b) => "bytes:" + key + ":" + b.Length;
    public static string OnlyText(string s) => "text:" + s;
    public static string OnlyBytes(byte[] b) => "bytes:" + b.Length;
}

/// <summary>
/// Take is declared in the opposite order to TextFirst, so Take('abc') gives "bytes:3" here.
/// </summary>
public static class BytesFirst
{
    public static string Take(byte[] b) => "bytes:" + b.Length;
    public static string Take(string s) => "text:" + s;
}
