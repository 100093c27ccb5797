/*
 * Checks that bound C# members called from Lua through LuaBind dispatch virtually, convert
 * arguments and refuse bad ones. Two small classes supply the members: a virtual method, a method
 * that calls it, a mutable number and a static method with nullable arguments. Both theories build
 * a fresh state through NewState, run one chunk, then compare either its result or the text of its
 * LuaException. Both finish by requiring an empty Lua stack.
 */
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Tests;

public class InvokerBase
{
    public virtual string Kind() => "base";
    /// <summary>
    /// Kind is called virtually, so a result of "plain derived" shows that the base method ran on
    /// the derived object.
    /// </summary>
    public string Plain() => "plain " + Kind();
    public double Total { get; set; }
    /// <summary>
    /// Mixes double, float and int so that one call exercises three numeric conversions; the sum
    /// accumulates across calls.
    /// </summary>
    public void Add(double a, float b, int c) => Total += a + b + c;
    public static string Pair(string? a, InvokerBase? b) => (a ?? "nil") + "/" + (b?.Kind() ?? "nil");
}

public class InvokerDerived : InvokerBase
{
    public override string Kind() => "derived";
}

/// <summary>Bound members on the typed call path: dispatch, conversions and refusals must match the general path.</summary>
public unsafe class TypedInvokerTests
{
    private static LuaTestState NewState()
    {
        var t = new LuaTestState(openModules: false);
        t.Lua.Register(LuaBind.Class<InvokerBase>().AllPublic().Build());
        t.Lua.Register(LuaBind.Class<InvokerDerived>().AllPublic().Build());
        // The value 16 only needs to be a non-null pointer with no bound object behind it, so the
        // refusal tests can pass a userdata of the wrong sort.
        lua_pushlightuserdata(t.Lua.L, (void*)16);
        lua_setglobal(t.Lua.L, "light");
        return t;
    }

    /// <summary>
    /// Numeric strings follow Lua's own parsing: '0x10' is 16, ' 1e2 ' is 100 despite the spaces
    /// and '0x0' is 0, which gives 116. Zero cases matter because a failed conversion could
    /// otherwise pass for a real 0.
    /// </summary>
    [Theory]
    [InlineData("override called on the derived object", "return InvokerDerived():Kind()", "derived")]
    [InlineData("override through the base class table", "return InvokerBase.Kind(InvokerDerived())", "derived")]
    [InlineData("base method sees the override", "return InvokerDerived():Plain()", "plain derived")]
    [InlineData("method without result, three number types", "local o = InvokerBase() o:Add(1, 2.5, 3) o:Add(0.5, 0, 0) return o.Total", 7.0)]
    [InlineData("zeros of every kind are numbers", "local o = InvokerBase() o:Add(0, -0, '0') return o.Total", 0.0)]
    [InlineData("numeric strings by Lua's rule, zero or not", "local o = InvokerBase() o:Add('0x10', ' 1e2 ', '0x0') return o.Total", 116.0)]
    [InlineData("property setter and getter", "local o = InvokerBase() o.Total = 4.25 return o.Total", 4.25)]
    [InlineData("nil for a string and an object", "return InvokerBase.Pair(nil, nil)", "nil/nil")]
    [InlineData("object argument", "return InvokerBase.Pair('a', InvokerDerived())", "a/derived")]
    public void Typed_members_behave_like_bound_members(string _, string chunk, object expected)
    {
        using var t = NewState();
        Assert.Equal(expected, t.Eval(chunk));
        // A leftover value here would mean the call path left the stack unbalanced.
        Assert.Equal(0, t.Lua.LuaGetTop());
    }

    /// <summary>
    /// An empty string is refused like 'x' rather than read as 0, and a missing argument is
    /// reported as "no value".
    /// </summary>
    [Theory]
    [InlineData("string that is no number", "InvokerBase():Add(1, 'x', 3)", "number expected, got string")]
    [InlineData("empty string", "InvokerBase():Add(1, '', 3)", "number expected, got string")]
    [InlineData("missing number", "InvokerBase():Add(1, 2)", "number expected, got no value")]
    [InlineData("table for a number", "InvokerBase():Add({}, 2, 3)", "number expected, got table")]
    [InlineData("light userdata as self", "InvokerBase.Plain(light)", "InvokerBase expected, got userdata")]
    [InlineData("light userdata as object argument", "InvokerBase.Pair('a', light)", "InvokerBase expected, got userdata")]
    [InlineData("number as self", "InvokerBase.Kind(5)", "InvokerBase expected, got number")]
    public void Typed_members_refuse_wrong_arguments_with_a_Lua_error(string _, string chunk, string expected)
    {
        using var t = NewState();
        var e = Assert.Throws<LuaException>(() => t.Lua.DoString(chunk));
        Assert.StartsWith("chunk:1: bad argument", e.Message);
        Assert.Contains(expected, e.Message);
        // The stack must be balanced on the error path too, after the exception has unwound the
        // call.
        Assert.Equal(0, t.Lua.LuaGetTop());
    }
}
