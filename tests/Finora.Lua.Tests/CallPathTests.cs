/*
 * Checks that calls from C# into Lua behave the same wherever they start. NewState loads the Lua
 * helpers and registers callBack, which leads back into Describe; Describe makes one named call
 * and turns its outcome into a string. The theories run the same table of names and expected
 * strings directly, through a callback and through a coroutine. The remaining tests disturb the
 * stack first, or nest calls many levels deep, and then look for the same outcomes.
 */
using Finora.Lua.Interop;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Tests;

/// <summary>
/// Calls from C# into Lua from every place they can start: the bottom of the main thread (where
/// the traceback handler stays resident), inside a callback Lua made into C#, inside a coroutine,
/// and after errors. Each must report Lua errors with their traceback and leave the stack as it was.
/// </summary>
public class CallPathTests
{
    /// <summary>
    /// The expected errors begin with "chunk:1:" because fails stands on the first line here; a
    /// line added above it would change them. In inCoroutine, assert raises a failed resume again
    /// instead of returning it as a result.
    /// </summary>
    private const string Script = """
        function fails(why) error(why) end
        function echo(...) return ... end
        function viaCSharp(what) return callBack(what) end
        function inCoroutine(what)
          local co = coroutine.create(function() return callBack(what) end)
          local ok, result = coroutine.resume(co)
          assert(ok, result)
          return result
        end
        """;

    /// <summary>A state whose callBack(what) makes the call named by <c>what</c> from C# and returns what it saw.</summary>
    private static LuaTestState NewState()
    {
        var t = new LuaTestState(openModules: false);
        t.Lua.DoString(Script);
        // The script looks callBack up as a global when it runs, so registering it after DoString
        // is early enough.
        t.Lua.RegisterFunction("callBack", static (s, L) =>
        {
            // The argument and the result go through the L handed to the callback, because a
            // coroutine has a stack of its own, apart from the main thread's.
            var what = LuaState.ReadString(L, 1);
            lua_pushstring(L, Describe(s, what!));
            return 1;
        });
        return t;
    }

    /// <summary>Makes one call of the kind named and describes the outcome: result or error, traceback, stack balance.</summary>
    private static string Describe(LuaState s, string what)
    {
        // The starting height is recorded rather than taken as 0, since a caller may already have
        // values on the stack. Any difference at the end adds " unbalanced", which makes the
        // comparison with the expected string fail.
        int before = s.LuaGetTop();
        string outcome;
        try
        {
            // In the "by name" case echo returns both 7 and 8, but the call asks for one double
            // and gets the first. An unknown name throws ArgumentException, which the catch below
            // lets through.
            outcome = what switch
            {
                "held" => Held(s),
                "held number" => s.GetFunction("echo")!.Invoke<double, double>(41).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "by name" => s.Invoke<double, double, double>("echo", 7, 8).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "by name, any arguments" => string.Join(",", s.CallFunction("echo", 1, 2, 3, 4, 5)!),
                "error held" => Throw(() => s.GetFunction("fails")!.Call("held broke")),
                "error by name" => Throw(() => s.CallFunction("fails", "named broke")),
                "error number" => Throw(() => s.GetFunction("fails")!.Invoke<string, double>("number broke")),
                _ => throw new ArgumentException(what),
            };
        }
        catch (LuaException e)
        {
            // Keeps the first line of the message, since the traceback follows on later lines, and
            // reports separately whether LuaTraceback was filled. A null traceback counts as
            // missing.
            outcome = "error " + e.Message.Split('\n')[0] + (e.LuaTraceback?.Contains("stack traceback:") == true ? " +traceback" : " -traceback");
        }
        return outcome + (s.LuaGetTop() == before ? "" : " unbalanced");
    }

    /// <summary>
    /// Uses one function reference twice and ignores the first results, so the second call also
    /// shows that the first left the reference usable.
    /// </summary>
    private static string Held(LuaState s)
    {
        using var f = s.GetFunction("echo")!;
        f.Call(1, 2);
        return string.Join(",", f.Invoke("a", 2));
    }

    /// <summary>
    /// Returning text when nothing is thrown makes a missing error show up as a mismatch; the
    /// exception itself is caught in Describe.
    /// </summary>
    private static string Throw(Action call)
    {
        call();
        return "no error";
    }

    /// <summary>
    /// Each name must have a matching arm in the switch in Describe, so a new kind of call needs
    /// both an arm and a row here.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "held", "a,2" },
        { "held number", "41" },
        { "by name", "7" },
        { "by name, any arguments", "1,2,3,4,5" },
        { "error held", "error chunk:1: held broke +traceback" },
        { "error by name", "error chunk:1: named broke +traceback" },
        { "error number", "error chunk:1: number broke +traceback" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Calls_from_the_bottom_of_the_main_thread(string what, string expected)
    {
        using var t = NewState();
        Assert.Equal(expected, Describe(t.Lua, what));
        // Again, after whatever the first call left behind.
        Assert.Equal(expected, Describe(t.Lua, what));
        // The resident traceback handler is not part of this count, so 0 means that nothing else
        // was left behind.
        Assert.Equal(0, t.Lua.LuaGetTop());
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Calls_from_a_callback_Lua_made_into_CSharp(string what, string expected)
    {
        using var t = NewState();
        using var viaCSharp = t.Lua.GetFunction("viaCSharp")!;
        Assert.Equal(expected, viaCSharp.Invoke<string, string>(what));
        // Takes the by-name route with an extra argument, 0, which viaCSharp drops because it
        // declares one parameter.
        Assert.Equal(expected, t.Lua.Invoke<string, int, string>("viaCSharp", what, 0));
        Assert.Equal(0, t.Lua.LuaGetTop());
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Calls_from_a_callback_inside_a_coroutine(string what, string expected)
    {
        using var t = NewState();
        using var inCoroutine = t.Lua.GetFunction("inCoroutine")!;
        // The call starts on the main thread, but callBack runs on the coroutine's thread, so
        // Describe makes its own call while that coroutine is active.
        Assert.Equal(expected, inCoroutine.Invoke<string, string>(what));
        Assert.Equal(0, t.Lua.LuaGetTop());
    }

    [Fact]
    public void Values_left_on_the_stack_by_the_caller_stay_below_each_call()
    {
        using var t = NewState();
        var L = t.Lua.L;
        // These two values play the part of a caller's own data. Describe must measure its balance
        // from a height of 2, and afterwards both must still be there in the same order.
        lua_pushnumber(L, 11);
        lua_pushstring(L, "kept");
        Assert.Equal(2, t.Lua.LuaGetTop());
        Assert.Equal("error chunk:1: held broke +traceback", Describe(t.Lua, "error held"));
        Assert.Equal("7", Describe(t.Lua, "by name"));
        Assert.Equal(2, t.Lua.LuaGetTop());
        Assert.Equal("kept", LuaState.ReadString(L, -1));
        Assert.Equal(11.0, lua_tonumber(L, -2));
        // Clearing through LuaSetTop must keep the handler working, which the "+traceback" of the
        // last call shows.
        t.Lua.LuaSetTop(0);
        Assert.Equal(0, t.Lua.LuaGetTop());
        Assert.Equal("error chunk:1: named broke +traceback", Describe(t.Lua, "error by name"));
    }

    [Fact]
    public void A_main_stack_cleared_through_the_C_API_gets_its_handler_back()
    {
        using var t = NewState();
        // The raw API call bypasses LuaState and removes the handler along with everything else.
        // The next failing call must still carry a traceback, so the handler has to be put back by
        // then.
        lua_settop(t.Lua.L, 0);
        Assert.Equal("error chunk:1: held broke +traceback", Describe(t.Lua, "error held"));
        lua_settop(t.Lua.L, 0);
        Assert.Equal("error chunk:1: number broke +traceback", Describe(t.Lua, "error number"));
        Assert.Equal("7", Describe(t.Lua, "by name"));
        Assert.Equal(0, t.Lua.LuaGetTop());
    }

    [Fact]
    public void LuaSetTop_refuses_a_negative_top()
    {
        using var t = NewState();
        // The call after the refusal shows that the state is still usable and still reports
        // tracebacks.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Lua.LuaSetTop(-1));
        Assert.Equal("error chunk:1: held broke +traceback", Describe(t.Lua, "error held"));
    }

    [Fact]
    public void Deeply_nested_calls_in_both_directions_unwind_cleanly()
    {
        using var t = new LuaTestState(openModules: false);
        // Gives back a number on success and the error message as a string on failure; up tells
        // the two apart by type.
        t.Lua.RegisterFunction("down", static (s, L) =>
        {
            int depth = (int)lua_tonumber(L, 1);
            // Every level calls back into Lua; the innermost fails and each level above sees the error.
            try { lua_pushnumber(L, s.Invoke<int, int, double>("up", depth - 1, 0) + 1); }
            catch (LuaException e) { lua_pushstring(L, e.Message); }
            return 1;
        });
        // The error is raised on the second line of this chunk, hence "chunk:2:". Level 0 in
        // error(r, 0) adds no further position, so that prefix survives all the way up.
        t.Lua.DoString("""
            function up(depth)
              if depth == 0 then error("bottom") end
              local r = down(depth)
              if type(r) == "string" then error(r, 0) end
              return r
            end
            """);
        // The pattern keeps the text before the first line break, which cuts off the tracebacks
        // carried in the messages.
        Assert.Equal("chunk:2: bottom", t.Lua.DoString("return (down(20):match('^[^\\n]*'))")[0]);
        // Replaces the global up, which down finds by name at its next call. Now up(0) gives 0 and
        // each down adds 1, so down(20) returns 20.
        t.Lua.DoString("function up(depth) if depth == 0 then return 0 end return down(depth) end");
        Assert.Equal(20.0, t.Lua.DoString("return down(20)")[0]);
        Assert.Equal(0, t.Lua.LuaGetTop());
    }
}
