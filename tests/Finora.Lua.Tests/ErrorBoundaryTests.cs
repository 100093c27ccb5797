/*
 * Checks that errors crossing between C# and Lua arrive as errors on the other side and leave
 * nothing behind. The tests use states from BoundSamples, whose Sample methods throw or call back
 * into Lua. One repeats failures in bulk while watching the stack and the Lua heap, one sends an
 * error through nested calls, and one calls into a state after its disposal.
 */
namespace Finora.Lua.Tests;

public class ErrorBoundaryTests
{
    [Fact]
    public void Many_errors_in_both_directions_leave_the_process_and_the_Lua_heap_intact()
    {
        using var t = BoundSamples.NewState();
        var lua = t.Lua;
        lua.DoString("""
            function raiseFromCSharp(n)
              local caught = 0
              for i = 1, n do
                local ok, err = pcall(Pelo.Sample.Add, 'not a number', i)
                if not ok then caught = caught + 1 end
                local ok2 = pcall(Pelo.Sample.Throw)
                if not ok2 then caught = caught + 1 end
              end
              return caught
            end
            function failInLua(i) error('failure ' .. i) end
            """);
        using var raise = lua.GetFunction("raiseFromCSharp")!;
        using var fail = lua.GetFunction("failInLua")!;

        void Round()
        {
            // Each pass fails twice, once on converting the text argument and once in Throw, so
            // 10,000 passes must catch 20,000 errors.
            Assert.Equal(20_000.0, raise.Invoke<int, double>(10_000));
            for (int i = 0; i < 10_000; i++)
            {
                var e = Assert.Throws<LuaException>(() => fail.Call(i));
                if (i % 5000 == 0) Assert.Contains("failure " + i, e.Message);
            }
            lua.Collect();
        }

        // This round is not measured: it lets one-time allocations happen before the baseline is
        // read.
        Round();
        int top = lua.LuaGetTop();
        var before = lua.MemoryKb;
        for (int r = 0; r < 5; r++)
        {
            Round();
            if (r == 2) GC.Collect();
        }
        Assert.Equal(top, lua.LuaGetTop());
        // Five rounds raise 150,000 errors, so a leak of one byte per error, about 146 KB, would
        // already break the 64 KB limit.
        Assert.InRange(lua.MemoryKb - before, -64, 64);
        Assert.Equal(3.0, lua.DoString("return Pelo.Sample.Add(1, 2)")[0]);
    }

    [Fact]
    public void A_Lua_error_inside_a_delegate_called_from_a_bound_method_comes_back_to_Lua()
    {
        using var t = BoundSamples.NewState();
        // The error passes from the Lua function through the C# delegate and Apply, then back to
        // the outer pcall.
        var r = t.Lua.DoString("""
            local ok, err = pcall(function()
              return Pelo.Sample():Apply(function(x) error('deep failure') end)
            end)
            return ok, err
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("deep failure", (string)r[1]!);
    }

    [Fact]
    public void Calling_into_a_disposed_state_throws_instead_of_crashing()
    {
        var t = BoundSamples.NewState();
        // Fetched before disposal so that a reference outliving its state is tested as well as the
        // state itself.
        var f = t.Lua.GetFunction("print")!;
        t.Lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => t.Lua.DoString("return 1"));
    }
}
