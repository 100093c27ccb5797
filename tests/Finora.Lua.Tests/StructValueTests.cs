/*
 * Checks how structs behave as Lua values: when they are copied, which operators and overloads
 * they take, which errors they raise and what they cost. The theories run one chunk per row and
 * compare its first result. `StructShelf` and `Tagged` are registered through the base constructor
 * and supply arrays, overloads and a struct that holds a reference. The remaining tests measure
 * managed allocation, count entries in `Lua.Objects`, and use the Lua stack directly to read one
 * value back in several ways.
 */
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Lua.Tests;

/// <summary>Engine struct values in Lua: copies held in their userdata, with everything scripts do with them.</summary>
public sealed class StructValueTests() : EngineLuaTestBase(classes: StructShelf.Classes)
{

    /// <summary>
    /// Two rules run through these rows. Assigning a Lua variable shares the userdata, so writing
    /// `b.x` shows in `a.x`, while each read from a C# member gives a new copy. Rows that pack
    /// several components into one number check them together: (1, 2, 3) plus (2, 2, 2) is (3, 4,
    /// 5), which gives 345. The long 0.6 value is the float 0.6 widened to a double. Numbers are
    /// expected as doubles because that is how they come back from Lua.
    /// </summary>
    [Theory]
    [InlineData("Lua variables share one userdata", "local a = Vector3(1, 2, 3) local b = a b.x = 10 return a.x", 10.0)]
    [InlineData("copies from one property read are separate", "local t = GameObject('a').transform local p, q = t.position, t.position p.x = 5 return q.x", 0.0)]
    [InlineData("instance method changes the copy", "local v = Vector3(3, 0, 4) v:Normalize() return math.floor(v.z * 1000 + 0.5)", 800.0)]
    [InlineData("static function leaves its argument", "local a = Vector3(0, 0, 0) local b = Vector3.MoveTowards(a, Vector3(10, 0, 0), 2) return a.x + b.x", 2.0)]
    [InlineData("instance Set", "local v = Vector3() v:Set(7, 8, 9) return v.x + v.y + v.z", 24.0)]
    [InlineData("static function of two values", "return Vector3.Distance(Vector3(0, 0, 0), Vector3(3, 4, 0))", 5.0)]
    [InlineData("read-only property", "return Vector3(3, 4, 0).magnitude", 5.0)]
    [InlineData("struct result of a struct property", "return Vector3(3, 0, 4).normalized.x", 0.6000000238418579)]
    [InlineData("property setter changes the copy", "local r = Rect(1, 2, 3, 4) r.position = Vector2(10, 20) return r.x + r.y + r.width", 33.0)]
    [InlineData("struct property of a struct is a copy", "local r = Rect(1, 2, 3, 4) local p = r.position p.x = 100 return r.x", 1.0)]
    [InlineData("addition and scaling", "local v = Vector3(1, 2, 3) + Vector3(1, 1, 1) * 2 return v.x * 100 + v.y * 10 + v.z", 345.0)]
    [InlineData("scalar on the left", "return (2 * Vector2(1, 3)).y", 6.0)]
    [InlineData("subtraction and negation", "local v = -(Vector3(1, 2, 3) - Vector3(0, 0, 1)) return v.y + v.z", -4.0)]
    [InlineData("division", "return (Vector4(2, 4, 6, 8) / 2).w", 4.0)]
    [InlineData("quaternion turns a vector", "local v = Quaternion.Euler(0, 0, 90) * Vector3(1, 0, 0) return math.floor(v.y + 0.5)", 1.0)]
    [InlineData("quaternion product", "local q = Quaternion.Euler(0, 0, 45) * Quaternion.Euler(0, 0, 45) return math.floor(q.eulerAngles.z + 0.5)", 90.0)]
    [InlineData("equal values", "return Vector3(1, 2, 3) == Vector3(1, 2, 3)", true)]
    [InlineData("unequal values", "return Vector3(1, 2, 3) ~= Vector3(1, 2, 4)", true)]
    [InlineData("equal values are different userdata", "return rawequal(Vector3(1, 2, 3), Vector3(1, 2, 3))", false)]
    [InlineData("color equality", "return Color(1, 0, 0, 1) == Color.red", true)]
    [InlineData("tostring", "return tostring(Vector3(1, 2, 3))", "(1.00, 2.00, 3.00)")]
    [InlineData("tostring after a field write", "local v = Vector3(1, 2, 3) v.z = 9 return tostring(v)", "(1.00, 2.00, 9.00)")]
    [InlineData("type is userdata", "return type(Vector2(1, 2))", "userdata")]
    [InlineData("IsNull of a struct", "return IsNull(Vector3(0, 0, 0))", false)]
    [InlineData("color fields write", "local c = Color(1, 0.5, 0, 1) c.r = 0.25 return c.r + c.g", 0.75)]
    [InlineData("vector4 fields", "local v = Vector4(1, 2, 3, 4) v.w = 10 return v.x + v.w", 11.0)]
    [InlineData("passed into a C# setter", "local t = GameObject('a').transform t.position = Vector3(1, 2, 3) return t.position.z", 3.0)]
    [InlineData("round trip through a transform", "local t = GameObject('a').transform for i = 1, 5 do local p = t.position p.x = p.x + 1 t.position = p end return t.position.x", 5.0)]
    [InlineData("rotation round trip", "local t = GameObject('a').transform t.rotation = Quaternion.Euler(0, 0, 30) return math.floor(t.rotation.eulerAngles.z + 0.5)", 30.0)]
    [InlineData("array of structs", "local a = StructShelf():Corners() return a.Length .. ' ' .. a:GetValue(1).y .. ' ' .. a:GetValue(2).z", "3 2 3")]
    [InlineData("array item is a copy", "local a = StructShelf():Corners() local v = a:GetValue(0) v.x = 50 return a:GetValue(0).x", 1.0)]
    [InlineData("overload chosen by struct type: Vector2", "return StructShelf():Which(Vector2(4, 5))", "Vector2 4")]
    [InlineData("overload chosen by struct type: Vector3", "return StructShelf():Which(Vector3(4, 5, 6))", "Vector3 6")]
    [InlineData("overload chosen by struct type: boxed struct", "return StructShelf():Which(Tagged('cod', 2))", "Tagged cod")]
    [InlineData("object parameter gets the value", "return StructShelf():TypeOf(Vector3(1, 2, 3))", "Vector3")]
    [InlineData("object round trip keeps the value", "local v = StructShelf():Echo(Vector3(1, 2, 3)) v.z = 4 return v.y + v.z", 6.0)]
    [InlineData("struct field of a class", "local s = StructShelf() s:Keep(Vector3(0, 0, 9)) local v = s.Last v.z = 1 return s.Last.z", 9.0)]
    public void Struct_values_work_from_Lua(string _, string chunk, object expected)
    {
        Assert.Equal(expected, Lua.DoString(chunk)[0]);
    }

    /// <summary>
    /// `Tagged` contains a string, so it is kept in a managed box, yet scripts must see the same
    /// copy rules. `StructShelf.Tag` starts with a count of 1. Setting the count of a copy to 9
    /// leaves the field at 1 until the copy is assigned back.
    /// </summary>
    [Theory]
    [InlineData("boxed struct fields", "local t = Tagged('cod', 2) t.Count = 5 return tostring(t)", "cod#5")]
    [InlineData("boxed struct method changes the copy", "local t = Tagged('cod', 2) t:Bump() t:Bump() return t.Count", 4.0)]
    [InlineData("boxed struct read from a field is a copy", "local s = StructShelf() local t = s.Tag t.Count = 9 return s.Tag.Count", 1.0)]
    [InlineData("boxed struct written back", "local s = StructShelf() local t = s.Tag t.Count = 9 s.Tag = t return s.Tag.Count", 9.0)]
    [InlineData("boxed struct through an object parameter", "return StructShelf():TypeOf(Tagged('a', 1))", "Tagged")]
    public void Structs_holding_references_keep_working(string _, string chunk, object expected)
    {
        Assert.Equal(expected, Lua.DoString(chunk)[0]);
    }

    /// <summary>
    /// For methods called with a dot, the object itself is argument 1, so a wrong self is reported
    /// in the same way as a wrong parameter. The overload error also lists the self, which is why
    /// one argument to `Which` appears as two userdata.
    /// </summary>
    [Theory]
    [InlineData("one struct type for another", "Vector3.Distance(Vector2(1, 1), Vector3(0, 0, 0))", "bad argument #1 to 'Vector3.Distance' (Vector3 expected, got userdata)")]
    [InlineData("an object for a struct", "Vector3.Distance(GameObject('a'), Vector3(0, 0, 0))", "bad argument #1 to 'Vector3.Distance' (Vector3 expected, got userdata)")]
    [InlineData("a foreign userdata for a struct", "Vector3.Distance(io.stdout, Vector3(0, 0, 0))", "bad argument #1 to 'Vector3.Distance' (Vector3 expected, got userdata)")]
    [InlineData("a struct as self of another struct", "Vector3.Set(Vector2(1, 1), 1, 2, 3)", "bad argument #1 to 'Vector3.Set' (Vector3 expected, got userdata)")]
    [InlineData("a struct as self of a class", "StructShelf.Corners(Vector3(1, 1, 1))", "bad argument #1 to 'StructShelf.Corners' (StructShelf expected, got Vector3)")]
    [InlineData("no overload for a struct", "StructShelf():Which(Quaternion.identity)", "no overload of 'StructShelf.Which' takes (userdata, userdata)")]
    public void Wrong_struct_arguments_are_refused_with_a_clear_error(string _, string chunk, string expected)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString(chunk, "=snippet"));
        // Only the first line is compared, since the rest of the message is not part of the
        // expectation. The slice needs a line break to exist: without one, `IndexOf` returns -1
        // and the test fails with an exception.
        Assert.Equal("snippet:1: " + expected, e.Message[..e.Message.IndexOf('\n')]);
    }

    [Fact]
    public void Struct_round_trips_allocate_nothing_managed()
    {
        var go = new GameObject("mover");
        // The function is compiled once and then called with a count, so the measured runs contain
        // only the loop and one call from C#. Each pass moves x by 1 and y by 0.5, and writes the
        // rotation back unchanged.
        var run = (LuaFunction)Lua.DoString("""
            return function(t, n)
              for i = 1, n do
                local p = t.position
                p.x = p.x + 1
                t.position = p + Vector3(0, 1, 0) * 0.5
                local r = t.rotation
                t.rotation = r
              end
            end
            """)[0]!;
        // A short run comes first so that work done only on first use falls outside the
        // measurement. The object count is taken after it, when the transform has already been
        // passed to Lua.
        run.Call(go.transform, 100);
        int objects = Lua.Objects.Count;

        // The least of three runs: a collection started by a test running beside this one can make the
        // state release dropped references on this thread, which is not the round trips' doing.
        long allocated = long.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // The counter covers the current thread only, so allocations made by tests on other
            // threads are not added. Both readings have to be taken on the thread that runs the
            // loop.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Call(go.transform, 10_000);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // The loop ran 100 times and then 3 times 10,000, which makes 30,100 passes: x ends at
        // 30,100 and y at half of that, 15,050. Both steps and both totals are exact in a float,
        // so no tolerance is needed.
        Assert.Equal(30_100f, go.transform.position.x);
        Assert.Equal(15_050f, go.transform.position.y);
        Assert.Equal(objects, Lua.Objects.Count);
    }

    [Fact]
    public void Struct_values_take_no_object_slot_and_boxed_ones_are_released()
    {
        // Collecting first keeps objects left over from the setup from being released midway and
        // shifting the count.
        Lua.Collect();
        int before = Lua.Objects.Count;
        Lua.DoString("keep = {} for i = 1, 500 do keep[i] = Vector3(i, 0, 0) + Vector3.one end");
        // The table still holds all 500 vectors here, so an unchanged count means that they took
        // no slot, not that they were collected.
        Assert.Equal(before, Lua.Objects.Count);
        Assert.Equal(501.0, Lua.DoString("return keep[500].x")[0]);

        Lua.DoString("keep = {} for i = 1, 500 do keep[i] = Tagged('t', i) end");
        // The boxed structs take one slot each. Replacing `keep` also drops the vectors, which
        // does not affect the count because they had none.
        Assert.Equal(before + 500, Lua.Objects.Count);
        Lua.DoString("keep = nil");
        Lua.Collect();
        // Another chunk runs before the count is read, so slots that are given up only when the
        // state is next used are included. The vector it creates takes no slot itself.
        Lua.DoString("local v = Vector3(1, 2, 3)");
        Assert.Equal(before, Lua.Objects.Count);
    }

    [Fact]
    public void A_struct_value_reads_back_in_CSharp_without_a_box_and_as_a_box_copy()
    {
        var l = Lua.L;
        // The stack height is remembered because the pushes below bypass `DoString`, and nothing
        // else would remove them.
        int top = Interop.LuaNative.lua_gettop(l);
        try
        {
            LuaMarshal.Push(Lua, l, new Vector3(1, 2, 3));
            Assert.True(LuaMarshal.TryToStruct(Lua, l, -1, out Vector3 v));
            Assert.Equal(new Vector3(1, 2, 3), v);
            // The type has to match exactly: a `Vector3` is refused both as the smaller `Vector2`
            // and as the boxed `Tagged`.
            Assert.False(LuaMarshal.TryToStruct(Lua, l, -1, out Vector2 _));
            Assert.False(LuaMarshal.TryToStruct(Lua, l, -1, out Tagged _));

            var box = Assert.IsType<LuaValueBox<Vector3>>(Lua.ToObject(l, -1));
            Assert.Equal(new Vector3(1, 2, 3), box.Value);
            // `Value` is changed in the box alone. Reading the userdata again still gives x = 1,
            // which shows that `ToObject` returned a copy.
            box.Value.x = 50;
            Assert.True(LuaMarshal.TryToStruct(Lua, l, -1, out v));
            Assert.Equal(1f, v.x);
            Assert.Equal(new Vector3(1, 2, 3), LuaMarshal.ToAny(Lua, l, -1));
        }
        finally
        {
            // Runs even when an assertion throws, so the stack is back at its old height before
            // the state is used again or closed.
            Interop.LuaNative.lua_settop(l, top);
        }
    }
}
