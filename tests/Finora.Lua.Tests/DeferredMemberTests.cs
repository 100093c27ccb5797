/*
 * Checks that bound members work although their compilation waits for the first call from Lua. One
 * theory forces compilation of the engine's classes path by path, so a member that cannot compile
 * fails here and not in a script. The others bind DeferredTarget, call its members repeatedly in
 * separate states, and look at the registered callback before and after a call.
 */
using Finora.Lua.EngineClasses;

namespace Finora.Lua.Tests;

/// <summary>
/// Offers one member of each kind the binder handles: overloaded constructors, field, property,
/// overloaded and plain methods, a static method and an operator.
/// </summary>
public class DeferredTarget
{
    public static int Made;
    public double Value;
    public DeferredTarget() => Made++;
    public DeferredTarget(double value) : this() => Value = value;
    public string Name { get; set; } = "none";
    public double Scaled(double by) => Value * by;
    public string Describe() => $"{Name}:{Value}";
    public string Describe(string prefix) => prefix + Describe();
    public static double Twice(double x) => 2 * x;
    public static DeferredTarget operator +(DeferredTarget a, DeferredTarget b) => new(a.Value + b.Value);
}

/// <summary>Members are compiled on their first call from Lua: every one must compile, and the first call must behave as any other.</summary>
public class DeferredMemberTests
{
    /// <summary>
    /// Distinct keeps a path shared by several classes to one case; the test then walks the classes
    /// under that path.
    /// </summary>
    public static TheoryData<string> EngineClasses() => new(EngineLuaClasses.All().Where(c => !c.Type.IsEnum).Select(c => c.Path).Distinct());

    [Theory]
    [MemberData(nameof(EngineClasses))]
    public void Every_member_of_an_engine_class_compiles(string path)
    {
        foreach (var cls in EngineLuaClasses.All().Where(c => c.Path == path))
            // Compiling throws for a member that cannot compile; a class with members compiles some (one with only a constructor, that).
            Assert.True(cls.CompileMembers() >= (cls.MemberNames.Any() ? 1 : 0), path);
    }

    /// <summary>
    /// Each chunk builds its own objects, so repeating it must give the same answer. With Value 1
    /// and Name n, Describe('&gt;') gives &gt;n:1 and Describe() gives n:1, joined as &gt;n:1n:1.
    /// </summary>
    [Theory]
    [InlineData("constructor, overloaded", "return DeferredTarget(2.5).Value", 2.5)]
    [InlineData("field setter then getter", "local o = DeferredTarget() o.Value = 4 return o.Value", 4.0)]
    [InlineData("property setter then getter", "local o = DeferredTarget() o.Name = 'a' return o.Name", "a")]
    [InlineData("instance method", "return DeferredTarget(3):Scaled(2)", 6.0)]
    [InlineData("overloads chosen by the arguments", "local o = DeferredTarget(1) o.Name = 'n' return o:Describe('>') .. o:Describe()", ">n:1n:1")]
    [InlineData("static method", "return DeferredTarget.Twice(21)", 42.0)]
    [InlineData("operator", "return (DeferredTarget(1) + DeferredTarget(2)).Value", 3.0)]
    public void A_member_answers_alike_on_its_first_and_later_calls_in_every_state(string _, string chunk, object expected)
    {
        // One built class serves both states, so the second state's first call comes after the
        // first state has already used the member.
        var cls = LuaBind.Class<DeferredTarget>().AllPublic().Build();
        using var first = new LuaTestState(openModules: false);
        using var second = new LuaTestState(openModules: false);
        first.Lua.Register(cls);
        second.Lua.Register(cls);
        Assert.Equal(expected, first.Eval(chunk));
        Assert.Equal(expected, first.Eval(chunk));
        Assert.Equal(expected, second.Eval(chunk));
    }

    [Fact]
    public void After_its_first_call_a_member_is_called_without_a_step_between()
    {
        using var t = new LuaTestState(openModules: false);
        t.Lua.Register(LuaBind.Class<DeferredTarget>().AllPublic().Build());
        // The callback is looked up by name around the first call: it must be replaced once, no
        // longer target a LuaDeferredCallback, and then stay the same object on the next call.
        var before = LuaCallbacks.FunctionOf(t.Lua, "DeferredTarget.Twice");
        Assert.Equal(8.0, t.Eval("return DeferredTarget.Twice(4)"));
        var after = LuaCallbacks.FunctionOf(t.Lua, "DeferredTarget.Twice");
        Assert.NotSame(before, after);
        Assert.IsNotType<LuaDeferredCallback>(after!.Target);
        Assert.Equal(10.0, t.Eval("return DeferredTarget.Twice(5)"));
        Assert.Same(after, LuaCallbacks.FunctionOf(t.Lua, "DeferredTarget.Twice"));
    }
}
