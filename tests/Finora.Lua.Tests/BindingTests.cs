/*
 * Checks how C# classes, structs, enums and delegates behave once bound into Lua. Most tests open
 * a state with the sample types from BoundSamples, run a short chunk and compare the converted
 * result or the error text. The later tests cover object identity and lifetime: one C# object maps
 * to one userdata, and the entry in Objects goes away after Lua has collected it. The last test
 * registers its classes by hand because their order is what it examines.
 */
namespace Finora.Lua.Tests;

public class BindingTests
{
    /// <summary>
    /// The first value of a row is a label for the test list; the method ignores it. Numbers are
    /// expected as doubles, also for integer members. Some results reveal what C# passes in: Apply
    /// gives 41 from x * 2 + 1, so x was 20, and CallMethodByName gives 14 from base 10, so it
    /// passed 4. For the struct operators, (1, 2) + (10, 20) is (11, 22), read as 11 * 100 + 22 =
    /// 1122.
    /// </summary>
    [Theory]
    [InlineData("static method", "return Pelo.Sample.Add(2, 3.5)", 5.5)]
    [InlineData("numeric string is a number", "return Pelo.Sample.Add('2', 3)", 5.0)]
    [InlineData("optional parameter left out", "return Pelo.Sample.Scale(4)", 8.0)]
    [InlineData("optional parameter given", "return Pelo.Sample.Scale(4, 3)", 12.0)]
    [InlineData("params array", "return Pelo.Sample.Join('-', 'a', 1, true)", "a-1-True")]
    [InlineData("constructor called like a function", "return Pelo.Sample('fish').Name", "fish")]
    [InlineData("constructor overload by type", "return Pelo.Sample(7).Value", 7.0)]
    [InlineData("parameterless constructor", "return Pelo.Sample().Value", 0.0)]
    [InlineData("instance field write and read", "local s = Pelo.Sample() s.Value = 12 return s.Value", 12.0)]
    [InlineData("instance property write and read", "local s = Pelo.Sample() s.Name = 'cod' return s.Name", "cod")]
    [InlineData("static field write and read", "Pelo.Sample.StaticCounter = 41 Pelo.Sample.StaticCounter = Pelo.Sample.StaticCounter + 1 return Pelo.Sample.StaticCounter", 42.0)]
    [InlineData("static property write and read", "Pelo.Sample.Label = 'new' return Pelo.Sample.Label", "new")]
    [InlineData("constant", "return Pelo.Sample.Limit", 99.0)]
    [InlineData("overload: number", "return Pelo.Sample():Describe(3)", "number 3")]
    [InlineData("overload: string", "return Pelo.Sample():Describe('x')", "string x")]
    [InlineData("overload: boolean", "return Pelo.Sample():Describe(true)", "boolean True")]
    [InlineData("overload: object", "return Pelo.Sample():Describe(Pelo.Sample('b'))", "sample b")]
    [InlineData("enum as a table", "return Pelo.Sample.Mode.On", 5.0)]
    [InlineData("enum property takes the number", "local s = Pelo.Sample() s.Current = Pelo.Sample.Mode.On return s.Current", 5.0)]
    [InlineData("nested type", "return Pelo.Sample.Inner.Hello()", "inner")]
    [InlineData("byte string in and out", "return Pelo.Sample():Reverse('a\\0b')", "b\0a")]
    [InlineData("byte string keeps every byte", "return Pelo.Sample():Count('\\255\\0\\1')", 3.0)]
    [InlineData("typed delegate Func<int,int>", "return Pelo.Sample():Apply(function(x) return x * 2 + 1 end)", 41.0)]
    [InlineData("stored Action<string>", "local got local s = Pelo.Sample() s:Store(function(v) got = v end) s:Fire('bite') return got", "bite")]
    [InlineData("delegate field set from Lua", "local n = 0 local s = Pelo.Sample() s.Callback = function() n = n + 1 end s:Ring() s:Ring() return n", 2.0)]
    [InlineData("Lua table as LuaTable", "return Pelo.Sample():SumFields({a = 1, b = 2.5})", 3.5)]
    [InlineData("table function by name", "return Pelo.Sample():CallByName({twice = function(x) return x * 2 end}, 'twice')", 6.0)]
    [InlineData("table method by name, metatable honoured", "local C = {} C.__index = C function C:get(x) return self.base + x end local o = setmetatable({base = 10}, C) return Pelo.Sample():CallMethodByName(o, 'get')", 14.0)]
    [InlineData("one userdata per object", "local s = Pelo.Sample() return rawequal(s, s:Self())", true)]
    [InlineData("inherited instance member", "local d = Pelo.DerivedSample() d.Name = 'd' return d:Extra() .. '/' .. d:Describe(1)", "extra d/number 1")]
    [InlineData("inherited static member", "return Pelo.DerivedSample.Add(1, 1)", 2.0)]
    [InlineData("instance method through the class table", "local s = Pelo.Sample('t') return Pelo.Sample.Describe(s, 't')", "string t")]
    [InlineData("tostring", "return tostring(Pelo.Sample('z'))", "Sample(z)")]
    [InlineData("struct constructor and fields", "local p = Point(3, 4) return p.x + p.y", 7.0)]
    [InlineData("struct property", "return Point(3, 4).Length", 5.0)]
    [InlineData("struct operator +", "local p = Point(1, 2) + Point(10, 20) return p.x * 100 + p.y", 1122.0)]
    [InlineData("struct operator * both orders", "local a = Point(1, 2) * 3 local b = 2 * Point(1, 2) return a.y + b.y", 10.0)]
    [InlineData("struct ==", "return Point(1, 2) == Point(1, 2)", true)]
    [InlineData("struct method mutates the Lua copy", "local p = Point(1, 2) p:Scale(10) return p.y", 20.0)]
    [InlineData("struct read from a field is a copy", "local h = PointHolder() local p = h.Where p.x = 100 return h.Where.x", 1.0)]
    [InlineData("struct written back through the field", "local h = PointHolder() local p = h.Where p.x = 100 h.Where = p return h.Where.x", 100.0)]
    [InlineData("nil for null", "return Pelo.Sample().Name == nil", true)]
    [InlineData("IsNull of nil", "return IsNull(nil)", true)]
    [InlineData("IsNull of a live object", "return IsNull(Pelo.Sample())", false)]
    public void Lua_uses_bound_members(string _, string chunk, object expected)
    {
        // A new state per row keeps Lua globals apart, but static C# members live on, so the rows
        // for StaticCounter and Label assign a value before reading it.
        using var t = BoundSamples.NewState();
        Assert.Equal(expected, t.Eval(chunk));
    }

    /// <summary>
    /// The expected text is the full first line, with chunk name and line, so a script author is
    /// pointed to the calling line. With dot syntax the object counts as argument 1, which is why a
    /// wrong self is reported as bad argument #1.
    /// </summary>
    [Theory]
    [InlineData("wrong argument type", "Pelo.Sample.Add({}, 1)", "snippet:1: bad argument #1 to 'Pelo.Sample.Add' (number expected, got table)")]
    [InlineData("no matching overload", "Pelo.Sample():Describe({})", "snippet:1: no overload of 'Pelo.Sample.Describe' takes (userdata, table)")]
    [InlineData("exception from C#", "Pelo.Sample.Throw()", "snippet:1: Pelo.Sample.Throw: InvalidOperationException: boom")]
    [InlineData("unknown member write", "Pelo.Sample().Nope = 1", "snippet:1: member 'Nope' of Pelo.Sample does not exist or is read-only")]
    [InlineData("constant is read-only", "Pelo.Sample.Limit = 1", "snippet:1: static member 'Limit' of Pelo.Sample does not exist or is read-only")]
    [InlineData("method called with a wrong self", "Pelo.Sample.Reverse(Point(1, 1), 'x')", "snippet:1: bad argument #1 to 'Pelo.Sample.Reverse' (Pelo.Sample expected, got Point)")]
    public void Bound_call_errors_carry_the_callers_position(string _, string chunk, string expected)
    {
        using var t = BoundSamples.NewState();
        // The leading = makes Lua use the rest as the chunk name unchanged, which gives the
        // snippet:1: prefix.
        var e = Assert.Throws<LuaException>(() => t.Lua.DoString(chunk, "=snippet"));
        // The message goes on after the first line break, so just the part before it is compared;
        // without a line break the slice itself would throw.
        Assert.Equal(expected, e.Message[..e.Message.IndexOf('\n')]);
        Assert.Contains("stack traceback:", e.LuaTraceback);
    }

    [Fact]
    public void Errors_from_bound_calls_can_be_caught_in_Lua()
    {
        using var t = BoundSamples.NewState();
        // If the C# exception were not turned into a Lua error, pcall could not return false here.
        // The match call also shows that the caught value can be used as a string.
        Assert.Equal("false|boom", t.Eval("local ok, e = pcall(Pelo.Sample.Throw) return tostring(ok) .. '|' .. e:match('boom')"));
    }

    [Fact]
    public void The_same_object_pushed_twice_is_one_userdata()
    {
        using var t = BoundSamples.NewState();
        var sample = new Sample { Name = "once" };
        t.Lua["a"] = sample;
        t.Lua["b"] = sample;
        // rawequal bypasses any __eq metamethod, so it holds only if both globals are the very
        // same userdata.
        Assert.Equal(true, t.Eval("return rawequal(a, b)"));
        // The way back is checked as well: reading the global returns the original C# reference,
        // not a copy.
        Assert.Same(sample, t.Lua["a"]);
    }

    [Fact]
    public void Objects_Lua_lets_go_are_released_on_the_CSharp_side()
    {
        using var t = BoundSamples.NewState();
        // The count is taken first because a fresh state may already hold objects; the test asks
        // for a return to this level, not to zero.
        var before = t.Lua.Objects.Count;
        // The local goes out of scope on each pass, so after the loop Lua has no reference left to
        // the 1000 samples.
        t.Lua.DoString("for i = 1, 1000 do local s = Pelo.Sample() end");
        t.Lua.Collect();
        Assert.Equal(before, t.Lua.Objects.Count);
    }

    [Fact]
    public void A_collected_userdata_is_made_again_for_the_same_object()
    {
        using var t = BoundSamples.NewState();
        // The C# variable keeps the sample alive throughout, so both pushes concern the same
        // object and just its userdata is collected.
        var sample = new Sample { Name = "again" };
        t.Lua["keep"] = sample;
        t.Lua.DoString("keep = nil");
        // Calls the garbage collector directly, so the userdata is finalised while its release on
        // the C# side is left waiting.
        Interop.LuaNative.lua_gc(t.Lua.L, Interop.LuaNative.LUA_GCCOLLECT, 0);
        // The finaliser's release is still pending here; pushing again must not reuse its id.
        t.Lua["keep"] = sample;
        // Carries out the old release after the second push. Had that push taken over the old id,
        // this would drop the entry of the new userdata and the read below would fail.
        t.Lua.ReleasePending();
        Assert.Equal("again", t.Eval("return keep.Name"));
    }

    [Fact]
    public void A_class_bound_after_its_subclass_still_lends_its_members()
    {
        // Starts without the sample modules, so that the two classes can be registered in the
        // order under test.
        using var t = new LuaTestState(openModules: false);
        // The subclass is bound while its base class is still unknown to this state.
        t.Lua.Register(LuaBind.Class<DerivedSample>("Pelo").AllPublic().Build());
        t.Lua.Register(LuaBind.Class<Sample>("Pelo").AllPublic().Build());
        // Describe is inherited from Sample, so the call works only if the link to the base is
        // made although Sample was registered second.
        Assert.Equal("number 2", t.Eval("return Pelo.DerivedSample():Describe(2)"));
    }
}
