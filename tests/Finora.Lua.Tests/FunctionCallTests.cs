/*
 * Calls Lua functions held as LuaFunction through typed Invoke and Call, and compares signatures
 * made of numbers alone with ones that pass a string. Each test gets its function by evaluating a
 * chunk that returns one. Most then check that the stack top is 0, since neither a result nor an
 * error may be left behind.
 */
namespace Finora.Lua.Tests;

/// <summary>Typed calls of held functions: conversions, errors and the stack after each call.</summary>
public class FunctionCallTests
{
    [Theory]
    [InlineData("return a + b", 3.0)]
    [InlineData("return tostring(a + b)", 3.0)]
    [InlineData("return a - b - 0.5", -1.5)]
    public void Number_calls_return_the_result(string body, double expected)
    {
        using var t = new LuaTestState(openModules: false);
        using var f = (LuaFunction)t.Eval("return function(a, b) " + body + " end")!;
        Assert.Equal(expected, f.Invoke<double, double, double>(1, 2));
        Assert.Equal(expected, f.Invoke<int, long, double>(1, 2));
        Assert.Equal(0, t.Lua.LuaGetTop());
    }

    [Theory]
    [InlineData(7.9, 7)]
    [InlineData(-7.9, -7)]
    public void Number_results_convert_like_other_reads(double value, int expected)
    {
        using var t = new LuaTestState(openModules: false);
        using var f = (LuaFunction)t.Eval("return function(x) return x end")!;
        // Conversion to int cuts toward zero: -7.9 gives -7, where rounding down would give -8.
        Assert.Equal(expected, f.Invoke<double, int>(value));
        // The invariant culture keeps the decimal point that Lua needs to read the string as a
        // number.
        Assert.Equal(expected, f.Invoke<string, int>(value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData("return nil")]
    [InlineData("return {}")]
    [InlineData("error('fish escaped')")]
    [InlineData("local t = nil return t.x")]
    public void Failures_read_the_same_on_both_paths(string body)
    {
        using var t = new LuaTestState(openModules: false);
        using var f = (LuaFunction)t.Eval("return function() " + body + " end")!;
        // The Lua function declares no parameters, so the number and the string cannot change how
        // it fails, and any difference comes from the call path.
        var numbers = Record.Exception(() => f.Invoke<double, double>(1));
        var general = Record.Exception(() => f.Invoke<string, double>("1"));
        Assert.NotNull(numbers);
        Assert.Equal(general!.GetType(), numbers.GetType());
        Assert.Equal(general.Message, numbers.Message);
        Assert.Equal(0, t.Lua.LuaGetTop());
    }

    [Fact]
    public void Number_calls_without_results_run_the_function()
    {
        using var t = new LuaTestState(openModules: false);
        using var f = (LuaFunction)t.Eval("return function(a, b, c) total = (total or 0) + (a or 0) + (b or 0) + (c or 0) end")!;
        // The four calls add 0, 1, 3 and 6, which makes 10; missing arguments arrive as nil and
        // count as 0.
        f.Call();
        f.Call(1);
        f.Call(1, 2f);
        f.Call(1, 2, (byte)3);
        Assert.Equal(10.0, t.Lua["total"]);
        Assert.Equal(0, t.Lua.LuaGetTop());
    }

    [Fact]
    public void A_released_function_is_refused()
    {
        using var t = new LuaTestState(openModules: false);
        var f = (LuaFunction)t.Eval("return function(a) return a end")!;
        f.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Invoke<double, double>(1));
        Assert.Equal(0, t.Lua.LuaGetTop());
    }
}
