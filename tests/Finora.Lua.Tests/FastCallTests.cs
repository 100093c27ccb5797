/*
 * Compares results, error texts and function kinds of fast and ordinary bound members, then covers
 * the limits of the fast path: destroyed objects, calls back into Lua, signatures that do not fit
 * and a disposed state. The shared theory data is the cross product of the class names and a list
 * of snippets; For binds the class to the local C, and NewState registers the sample classes under
 * Pelo. Where the interpreters differ, the expected value is chosen by
 * LuaLibraryResolver.IsLuaJit.
 */
using Finora.Lua.Interop;

namespace Finora.Lua.Tests;

/// <summary>
/// Members marked [LuaFast] behave exactly like their ordinary twins: every snippet runs against
/// both classes (C stands for the class), in loops long enough for LuaJIT to compile them. On Lua 5.1
/// the marked members take the ordinary path, so the same cases check that fallback.
/// </summary>
public class FastCallTests
{
    /// <summary>
    /// For turns these names into Pelo.&lt;name&gt;, so they must match the names NewState
    /// registers.
    /// </summary>
    private static readonly string[] Classes = ["FastSample", "PlainSample"];

    /// <summary>
    /// The caller owns the state and must dispose it. FastEngineThing is registered without the
    /// Pelo prefix, unlike the samples.
    /// </summary>
    private static LuaTestState NewState()
    {
        var t = new LuaTestState(openModules: false);
        t.Lua.Register([
            LuaBind.Class<FastSample>("Pelo").AllPublic().Build(),
            LuaBind.Class<PlainSample>("Pelo").AllPublic().Build(),
            LuaBind.Class<DerivedFastSample>("Pelo").AllPublic().Build(),
            LuaBind.Class<FastEngineThing>().AllPublic().Build(),
        ]);
        return t;
    }

    private static string For(string chunk, string cls) => "local C = Pelo." + cls + "\n" + chunk;

    public static TheoryData<string, string, object> Results()
    {
        // Conversions follow the parameter types: Three(1.5, 2.9, 300) cuts 2.9 to the long 2 and
        // wraps 300 to the byte 44, giving 47.5. In the 1000-step loop Total equals i, so each
        // step adds i + i + 1, which sums to 1002000. The tostring loop alternates numbers and
        // numeric strings at the same call site and still sums 1 to 300, 45150.
        var snippets = new (string, object)[]
        {
            ("return C.Add(2, 3.5)", 5.5),
            ("return C.Add('2', 3)", 5.0),
            ("return C.Trunc(7.9) + C.Trunc(-7.9) * 10", -63.0),
            ("return C.IsPositive(-1) == false and C.IsPositive(2) == true", true),
            ("return C.Three(1.5, 2.9, 300)", 1.5 + 2 + 44),
            ("return C.Nothing()", 42.0),
            ("return C.Limit", 7.0),
            ("local s = C() s:Bump(3) s:Bump(4) return s.Total", 7.0),
            ("local s = C() return s.Busy", false),
            ("local s = C() return s:Half(9)", 4.5),
            ("local s = C() return C.Half(s, 9)", 4.5),
            ("local s, r = C(), 0 for i = 1, 1000 do s:Bump(1) r = r + C.Add(i, s.Total) + s:Half(2) end return r", 1002000.0),
            ("local s, n = C(), 0 for i = 1, 500 do if C.IsPositive(i - 250) then n = n + s:TotalPlus(1) end end return n", 250.0),
            ("local r = 0 for i = 1, 300 do r = r + C.Add(i % 2 == 0 and i or tostring(i), 0) end return r", 45150.0),
            ("local ok, n = 0, 0 for i = 1, 300 do if pcall(C.Fail, i) then ok = ok + 1 else n = n + 1 end end return ok .. '/' .. n", "0/300"),
            ("local s = C() local ok, e = pcall(C.Bump, s, 'x') return ok", false),
            ("local d = Pelo.DerivedFastSample() d:Bump(2) return d:Half(d.Total) + Pelo.DerivedFastSample.Add(1, 1)", 3.0),
        };
        var data = new TheoryData<string, string, object>();
        foreach (var cls in Classes)
            foreach (var (chunk, expected) in snippets)
                data.Add(cls, chunk, expected);
        return data;
    }

    [Theory]
    [MemberData(nameof(Results))]
    public void Fast_and_ordinary_members_give_the_same_results(string cls, string chunk, object expected)
    {
        using var t = NewState();
        // Lua numbers come back as double, so the expected values are written as 7.0 or 42.0 and
        // not as integers.
        Assert.Equal(expected, t.Lua.DoString(For(chunk, cls))[0]);
    }

    public static TheoryData<string, string, string> Errors()
    {
        // The texts use C for the class name, which the test replaces. Arguments are counted from
        // 1 with the object included, so s:Half(true) blames argument 2. The row with 200 good
        // calls before C.Fail checks that an error still carries the right line after a hot loop.
        var snippets = new (string, string)[]
        {
            ("C.Add({}, 1)", "snippet:2: bad argument #1 to 'C.Add' (number expected, got table)"),
            ("C.Add(1)", "snippet:2: bad argument #2 to 'C.Add' (number expected, got no value)"),
            ("C.Fail(3)", "snippet:2: C.Fail: InvalidOperationException: boom 3"),
            ("for i = 1, 200 do C.Add(i, 1) end C.Fail(4)", "snippet:2: C.Fail: InvalidOperationException: boom 4"),
            ("C.Half({}, 4)", "snippet:2: bad argument #1 to 'C.Half' (C expected, got table)"),
            ("local s = C() s:Half(true)", "snippet:2: bad argument #2 to 'C.Half' (number expected, got boolean)"),
        };
        var data = new TheoryData<string, string, string>();
        foreach (var cls in Classes)
            foreach (var (chunk, expected) in snippets)
                data.Add(cls, chunk, expected);
        return data;
    }

    [Theory]
    [MemberData(nameof(Errors))]
    public void Fast_and_ordinary_members_report_the_same_errors(string cls, string chunk, string expected)
    {
        using var t = NewState();
        var e = Assert.Throws<LuaException>(() => t.Lua.DoString(For(chunk, cls), "=snippet"));
        // For FastSample, 'C.Add' becomes 'Pelo.FastSample.Add' and '(C expected' becomes
        // '(Pelo.FastSample expected'. Only the first line of the message is compared, which
        // leaves out the traceback; a message without a line break would make the slice throw.
        Assert.Equal(expected.Replace("C.", "Pelo." + cls + ".").Replace("(C ", "(Pelo." + cls + " "), e.Message[..e.Message.IndexOf('\n')]);
    }

    [Fact]
    public void Marked_members_are_Lua_wrappers_and_plain_ones_the_trampoline()
    {
        using var t = NewState();
        // Lua 5.1 has no FFI: marked members keep the ordinary function there.
        var expected = LuaLibraryResolver.IsLuaJit ? "Lua|C" : "C|C";
        // The what field of debug.getinfo is Lua for a function written in Lua and C for a native
        // one, so it shows which path a member was bound to.
        Assert.Equal(expected, t.Eval("return debug.getinfo(Pelo.FastSample.Add).what .. '|' .. debug.getinfo(Pelo.PlainSample.Add).what"));
    }

    [Fact]
    public void A_destroyed_engine_object_is_refused_on_the_fast_path()
    {
        using var t = NewState();
        var thing = new FastEngineThing();
        t.Lua["thing"] = thing;
        // The loop makes many successful calls first, so the later refusal cannot depend on the
        // object having been checked once.
        Assert.Equal(8.0, t.Eval("local r for i = 1, 100 do r = thing:Twice(4) end return r"));
        Engine.Core.Object.DestroyImmediate(thing);
        var e = Assert.Throws<LuaException>(() => t.Lua.DoString("for i = 1, 100 do thing:Twice(4) end", "=snippet"));
        Assert.StartsWith("snippet:1: attempt to use a destroyed FastEngineThing", e.Message);
    }

    [Fact]
    public void A_fast_member_that_calls_into_Lua_gets_an_error_instead_of_a_crash()
    {
        using var t = NewState();
        t.Lua.Register(LuaBind.Class<ReentrantSample>().AllPublic().Build());
        // CallsLua is static and receives no state, so it reads this field, which must be set
        // before the loop runs. Each call returns 1 + i, so the last of 100 calls gives 101 where
        // re-entry is allowed.
        ReentrantSample.State = t.Lua;
        const string Loop = "local r for i = 1, 100 do r = ReentrantSample.CallsLua(i) end return r";
        if (LuaLibraryResolver.IsLuaJit)
        {
            var e = Assert.Throws<LuaException>(() => t.Lua.DoString(Loop, "=snippet"));
            Assert.Contains("may not call into Lua", e.Message);
        }
        else
        {
            // The ordinary call path of Lua 5.1 may re-enter the state.
            Assert.Equal(101.0, t.Eval(Loop));
        }
        // The state must stay usable after the refused call.
        Assert.Equal(3.0, t.Eval("return 1 + 2"));
    }

    /// <summary>
    /// Text returns a string and Twice has two overloads under one name; Build rejects either
    /// before anything is registered with a state.
    /// </summary>
    [Theory]
    [InlineData(typeof(MisfitSample), "Text")]
    [InlineData(typeof(OverloadedFastSample), "Twice")]
    public void Members_the_attribute_does_not_fit_are_refused_when_built(Type type, string member)
    {
        var e = Assert.Throws<ArgumentException>(() => LuaBind.Class(type).AllPublic().Build());
        Assert.Contains(member, e.Message);
    }

    /// <summary>
    /// Nope matches no bound member, while Text is bound but returns a string, so the two names
    /// fail with different messages.
    /// </summary>
    [Theory]
    [InlineData("Nope", "not bound")]
    [InlineData("Text", "does not take up to")]
    public void Members_named_fast_by_the_builder_that_do_not_fit_are_refused_when_built(string member, string expected)
    {
        var e = Assert.Throws<ArgumentException>(() => LuaBind.Class(typeof(MisfitByName)).AllPublic().Fast(member).Build());
        Assert.Contains(member, e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("return MisfitByName.Half(5)", 2.5)]
    [InlineData("return MisfitByName.Half('5')", 2.5)]
    [InlineData("return MisfitByName.Ready", true)]
    public void Members_named_fast_by_the_builder_take_the_fast_path(string chunk, object expected)
    {
        using var t = new LuaTestState(openModules: false);
        // MisfitByName is a static class, which C# does not accept as a type argument, so it is
        // passed as a Type.
        t.Lua.Register(LuaBind.Class(typeof(MisfitByName)).AllPublic().Fast("Half", "Ready").Build());
        Assert.Equal(expected, t.Eval(chunk));
        // Lua 5.1 has no FFI: the ordinary function stays there.
        Assert.Equal(LuaLibraryResolver.IsLuaJit ? "Lua" : "C", t.Eval("return debug.getinfo(MisfitByName.Half).what"));
    }

    [Fact]
    public void Fast_calls_of_a_disposed_state_do_not_reach_the_next_one()
    {
        // This state is disposed by hand because it must be gone before the second one is created.
        var first = NewState();
        first.Lua.DoString("local s = Pelo.FastSample() for i = 1, 100 do s:Bump(1) end");
        first.Dispose();
        using var second = NewState();
        // 100 steps of 0.5 give 50; calls that still went to the first state's object would leave
        // this Total short.
        Assert.Equal(50.0, second.Eval("local s = Pelo.FastSample() for i = 1, 100 do s:Bump(0.5) end return s.Total"));
    }
}
