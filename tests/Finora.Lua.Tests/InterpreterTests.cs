/*
 * Checks behaviour close to the interpreter: the LuaJIT flag against the loaded library, nested
 * calls between Lua and C#, the script line in accessor errors, and the arguments of frame events.
 * The nesting tests register a C# function that calls back into Lua, then check that the stack top
 * is restored and the state still works. In the theories the first parameter is just a label for
 * the case.
 */
using Finora.Lua.Interop;

namespace Finora.Lua.Tests;

/// <summary>
/// Behaviour that must not depend on the interpreter: the test project also runs against Lua 5.1
/// (FINORA_LUA_LIB=liblua5.1.so.0), where the cases below differ from LuaJIT underneath.
/// </summary>
public class InterpreterTests
{
    [Fact]
    public void The_LuaJIT_flag_matches_the_library_that_was_loaded()
    {
        using var t = new LuaTestState(openModules: false);
        var file = Path.GetFileName(LuaLibraryResolver.InterpreterPath!);
        // A file name that fits neither pattern skips both name checks; the test for the global
        // jit below then decides whether the flag is right.
        if (file.Contains("luajit", StringComparison.OrdinalIgnoreCase)) Assert.True(LuaLibraryResolver.IsLuaJit, file);
        if (file.StartsWith("liblua5.1", StringComparison.Ordinal)) Assert.False(LuaLibraryResolver.IsLuaJit, file);
        Assert.Equal(LuaLibraryResolver.IsLuaJit, t.Eval("return jit ~= nil"));
        Assert.Equal(LuaLibraryResolver.IsLuaJit ? "LuaJIT" : "Lua 5.1", LuaLibraryResolver.InterpreterName);
        // LuaJIT reports this version string as well, so it cannot tell the two interpreters
        // apart.
        Assert.Equal("Lua 5.1", t.Eval("return _VERSION"));
    }

    [Fact]
    public void Deep_re_entry_through_managed_code_ends_in_a_Lua_error_on_Lua_5_1_and_runs_on_LuaJIT()
    {
        using var t = new LuaTestState(openModules: false);
        // Each level goes from down in Lua to this callback and back into down with n - 1. The
        // callback pushes one number and returns 1, the count of results; Lua adds 1 per level, so
        // down(3) gives 3.
        t.Lua.RegisterFunction("reenter", static (s, L) =>
        {
            var results = s.CallFunction("down", LuaNative.lua_tonumber(L, 1) - 1)!;
            LuaNative.lua_pushnumber(L, (double)results[0]!);
            return 1;
        });
        t.Lua.DoString("function down(n) if n <= 0 then return 0 end return reenter(n) + 1 end");
        int top = t.Lua.LuaGetTop();
        // Lua 5.1 allows about 200 nested C calls; every level unwinds through its managed frame.
        if (LuaLibraryResolver.IsLuaJit) Assert.Equal(1000.0, t.Eval("return down(1000)"));
        else Assert.Contains("C stack overflow", Assert.Throws<LuaException>(() => t.Lua.DoString("return down(1000)")).Message);
        Assert.Equal(top, t.Lua.LuaGetTop());
        // 40 levels stay well below the limit of Lua 5.1, so this must succeed on both
        // interpreters, even after an overflow.
        Assert.Equal(40.0, t.Eval("return down(40)"));
    }

    [Fact]
    public void Unbounded_re_entry_through_managed_code_ends_in_C_stack_overflow_on_both_interpreters()
    {
        using var t = new LuaTestState(openModules: false);
        t.Lua.RegisterFunction("again", static (s, L) =>
        {
            s.CallFunction("again_lua");
            return 0;
        });
        // The tail call keeps the Lua frame from piling up, but every callback starts a new call
        // from C#, so it is the C stack that runs out.
        t.Lua.DoString("function again_lua() return again() end");
        int top = t.Lua.LuaGetTop();
        var e = Assert.Throws<LuaException>(() => t.Lua.DoString("again_lua()"));
        Assert.Contains("C stack overflow", e.Message);
        Assert.Equal(top, t.Lua.LuaGetTop());
        Assert.Equal(2.0, t.Eval("return 1 + 1"));
    }

    /// <summary>
    /// An instance setter receives the object as argument 1, so the bad value is argument 2; a
    /// static setter has no object, so it is argument 1. The test puts the line under the one that
    /// creates s, hence snippet:2.
    /// </summary>
    [Theory]
    [InlineData("instance getter that throws", "return s.Broken", "snippet:2: Pelo.AccessorSample.Broken: InvalidOperationException: no value")]
    [InlineData("instance setter given a wrong type", "s.Count = {}", "snippet:2: bad argument #2 to 'Pelo.AccessorSample.Count' (number expected, got table)")]
    [InlineData("static getter that throws", "return Pelo.AccessorSample.StaticBroken", "snippet:2: Pelo.AccessorSample.StaticBroken: InvalidOperationException: no static value")]
    [InlineData("static setter given a wrong type", "Pelo.AccessorSample.StaticCount = 'x'", "snippet:2: bad argument #1 to 'Pelo.AccessorSample.StaticCount' (number expected, got string)")]
    [InlineData("unknown member write", "s.Nope = 1", "snippet:2: member 'Nope' of Pelo.AccessorSample does not exist or is read-only")]
    public void Errors_of_members_reached_through_the_class_machinery_name_the_script_line(string _, string line, string expected)
    {
        using var t = new LuaTestState(openModules: false);
        t.Lua.Register(LuaBind.Class<AccessorSample>("Pelo").AllPublic().Build());
        var e = Assert.Throws<LuaException>(() => t.Lua.DoString("local s = Pelo.AccessorSample()\n" + line, "=snippet"));
        Assert.Equal(expected, e.Message.Split('\n')[0]);
    }

    /// <summary>
    /// The expected text is the argument count, a bar and the values. The handlers count with
    /// select('#', ...), which includes trailing nils, so ev(1, nil, nil) must give 3|1,nil,nil.
    /// </summary>
    [Theory]
    [InlineData("no object", "ev:Add(function(...) got = describe(...) end)", "ev(1, nil, 3)", "3|1,nil,3")]
    [InlineData("with an object", "ev:Add(function(self, ...) got = self.name .. ':' .. describe(...) end, { name = 'o' })", "ev(1, nil, 3)", "o:3|1,nil,3")]
    [InlineData("trailing nils kept", "ev:Add(function(...) got = describe(...) end)", "ev(1, nil, nil)", "3|1,nil,nil")]
    [InlineData("no arguments", "ev:Add(function(...) got = describe(...) end)", "ev()", "0|")]
    public void Frame_events_pass_every_argument_to_their_handlers(string _, string add, string fire, string expected)
    {
        using var t = new LuaTestState(openModules: false);
        t.Lua.Start();
        // With two dollar signs only doubled braces are filled in, so Lua's own {} stays literal.
        // The local got is declared before the handler is added, which lets the handler write to
        // it and the last line return it.
        var chunk = $$"""
            local function describe(...)
              local n, parts = select('#', ...), {}
              for i = 1, n do parts[i] = tostring((select(i, ...))) end
              return n .. '|' .. table.concat(parts, ',')
            end
            local ev, got = Event('test'), nil
            {{add}}
            {{fire}}
            return got
            """;
        Assert.Equal(expected, t.Eval(chunk));
    }
}

/// <summary>Members whose failures are raised from inside the class accessors.</summary>
public class AccessorSample
{
    /// <summary>
    /// Count and StaticCount can be written, so their cases fail in converting the value; the two
    /// Broken getters fail in their own bodies.
    /// </summary>
    public double Count { get; set; }
    public static double StaticCount { get; set; }
    public double Broken => throw new InvalidOperationException("no value");
    public static double StaticBroken => throw new InvalidOperationException("no static value");
}
