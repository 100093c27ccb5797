/*
 * Checks how long a Lua value stays referenced once C# has received it. A chunk passes a table or
 * function to Sink, whose static field Last keeps the holder for inspection; the test then passes
 * the value again, disposes the holder, or clears Last and collects. Last is shared between tests,
 * so each one fills it before reading it.
 */
using System.Runtime.CompilerServices;

namespace Finora.Lua.Tests;

/// <summary>
/// Tables and functions handed to C# share one holder per Lua value, and what C# drops is released by
/// the state on the main thread after a collection (there is no finaliser).
/// </summary>
[Collection(SerialCollection.Name)]
public class HeldReferenceTests
{
    private static LuaTestState NewState()
    {
        var t = new LuaTestState(openModules: false);
        t.Lua.Register(LuaBind.Class(typeof(Sink), "Pelo").AllPublic().Build());
        t.Lua.DoString("pooled = {} handler = function() end");
        return t;
    }

    [Theory]
    [InlineData("Pelo.Sink.TakeTable(pooled)")]
    [InlineData("Pelo.Sink.TakeFunction(handler)")]
    [InlineData("Pelo.Sink.TakeAny(pooled)")]
    public void A_value_passed_again_arrives_as_the_same_holder_without_a_new_reference(string call)
    {
        using var t = NewState();
        t.Lua.DoString(call);
        var first = Sink.Last;
        // The counter is static, so the test compares it before and after the second call and does
        // not expect a fixed number.
        long made = LuaRef.CreatedCount;

        t.Lua.DoString(call);

        Assert.Same(first, Sink.Last);
        Assert.Equal(made, LuaRef.CreatedCount);
    }

    [Fact]
    public void Each_holder_may_dispose_a_shared_value_and_the_last_one_releases_it()
    {
        using var t = NewState();
        // Two passes count as two holds on one holder, so the first Dispose below leaves it alive
        // and the second releases it.
        t.Lua.DoString("Pelo.Sink.TakeTable(pooled) Pelo.Sink.TakeTable(pooled)");
        var shared = (LuaTable)Sink.Last!;

        shared.Dispose();
        Assert.True(shared.IsAlive);
        shared.Dispose();
        Assert.False(shared.IsAlive);

        t.Lua.DoString("Pelo.Sink.TakeTable(pooled)"); // a released value is taken up afresh
        Assert.True(((LuaTable)Sink.Last!).IsAlive);
        Assert.NotSame(shared, Sink.Last);
    }

    [Fact]
    public void A_dropped_holder_is_released_after_collections_or_taken_up_again_before()
    {
        using var t = NewState();
        int reference = PassAndDrop(t, "Pelo.Sink.TakeTable(pooled)");
        Collect(t);

        // Passed again before the release: the same registry reference in a new holder.
        t.Lua.DoString("Pelo.Sink.TakeTable(pooled)");
        Assert.Equal(reference, ((LuaTable)Sink.Last!).Reference);

        reference = PassAndDrop(t, "Pelo.Sink.TakeTable({ marker = 'one-off' })");
        Assert.Equal("table", t.Eval($"return type(debug.getregistry()[{reference}])"));
        // Two rounds are needed, because after one round the value can still be taken up again, as
        // shown above.
        Collect(t);
        Collect(t);
        Assert.NotEqual("table", t.Eval($"return type(debug.getregistry()[{reference}])"));
    }

    /// <summary>
    /// Without inlining, the holder is confined to this frame and only the number gets out, so
    /// nothing in the caller keeps it alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int PassAndDrop(LuaTestState t, string call)
    {
        t.Lua.DoString(call);
        int reference = ((LuaRef)Sink.Last!).Reference;
        Sink.Last = null;
        return reference;
    }

    /// <summary>
    /// ReleasePending comes last, because the state can only find dropped holders once the garbage
    /// collector has run.
    /// </summary>
    private static void Collect(LuaTestState t)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        t.Lua.ReleasePending();
    }
}

public static class Sink
{
    public static object? Last;
    public static void TakeTable(LuaTable table) => Last = table;
    public static void TakeFunction(LuaFunction function) => Last = function;
    public static void TakeAny(object value) => Last = value;
}
