/*
 * Runs short Lua chunks against the bound engine classes and compares what comes back in C#. The
 * base class supplies a headless host and a started state with the bindings registered, and xUnit
 * builds a new instance for each case, so objects made by one chunk do not reach the next. One
 * theory evaluates numeric expressions along two call paths, another covers objects, value types
 * and enums, and a last test follows log calls into the engine's log.
 */
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Lua.Tests;

public sealed class EngineBindingTests : EngineLuaTestBase
{

    /// <summary>
    /// The expected value is a double, so rows with a boolean result turn it into 1 or 0 with "and
    /// 1 or 0". Several rows pin edge cases: Lerp clamps a factor of 7 to the end value 10,
    /// RoundToInt takes 2.5 to the even 2, and DeltaAngle goes from 350 to 10 across zero, giving
    /// 20.
    /// </summary>
    [Theory]
    [InlineData("Mathf.Sin(0.5)", 0.4794255495071411)]
    [InlineData("Mathf.Atan2(1, 2)", 0.4636476039886475)]
    [InlineData("Mathf.Lerp(0, 10, 0.25)", 2.5)]
    [InlineData("Mathf.Lerp(0, 10, 7)", 10.0)]
    [InlineData("Mathf.RoundToInt(2.5)", 2.0)]
    [InlineData("Mathf.FloorToInt(-0.5)", -1.0)]
    [InlineData("Mathf.DeltaAngle(350, 10)", 20.0)]
    [InlineData("Mathf.NextPowerOfTwo(33)", 64.0)]
    [InlineData("Mathf.IsPowerOfTwo(64) and 1 or 0", 1.0)]
    [InlineData("Mathf.Approximately(1, 1.0000001) and 1 or 0", 1.0)]
    [InlineData("Screen.width > 0 and 1 or 0", 1.0)]
    [InlineData("Time.frameCount >= 0 and 1 or 0", 1.0)]
    public void Engine_number_members_give_the_same_results_on_the_fast_and_the_ordinary_path(string expression, double expected)
    {
        // The fast path runs once LuaJIT has compiled the loop; string arguments always take the ordinary one.
        var fast = Lua.DoString($"local r for i = 1, 200 do r = {expression} end return r")[0];
        // Puts quotes around each number that follows an opening bracket or a comma, so
        // Mathf.Lerp(0, 10, 0.25) becomes Mathf.Lerp('0', '10', '0.25'). Expressions without such
        // numbers, like the Screen.width row, run unchanged.
        var ordinary = Lua.DoString("return " + System.Text.RegularExpressions.Regex.Replace(expression, @"(?<=[(,] ?)(-?[0-9.]+)", "'$1'"))[0];
        Assert.Equal(expected, (double)fast!, 6);
        Assert.Equal(expected, (double)ordinary!, 6);
        // Lua reports "Lua" for a function written in Lua and "C" for a native one, so this shows
        // which kind of function was bound under the current interpreter.
        Assert.Equal(Interop.LuaLibraryResolver.IsLuaJit ? "Lua" : "C", Lua.DoString("return debug.getinfo(Mathf.Sin).what")[0]);
    }

    /// <summary>
    /// The first value only labels the case. In the Normalize rows the vector (3, 0, 4) has length
    /// 5: the static call leaves v.x at 3 and gives n.x 0.6, so the sum times ten is 36, while the
    /// instance call turns z into 0.8 and gives 8. Adding 0.5 before math.floor rounds away small
    /// floating-point errors.
    /// </summary>
    [Theory]
    [InlineData("GameObject constructor and name", "return GameObject('fish').name", "fish")]
    [InlineData("transform position as a Vector3 copy", "local go = GameObject('a') go.transform.position = Vector3(1, 2, 0) return go.transform.position.y", 2.0)]
    [InlineData("parenting", "local a, b = GameObject('a'), GameObject('b') b.transform:SetParent(a.transform) return b.transform.parent.gameObject.name", "a")]
    [InlineData("component by name", "local go = GameObject('s') go:AddComponent('SpriteRenderer') return go:GetComponent('SpriteRenderer') ~= nil", true)]
    [InlineData("component by class table", "local go = GameObject('s') local r = go:AddComponent(SpriteRenderer) r.sortingOrder = 3 return go:GetComponent('SpriteRenderer').sortingOrder", 3.0)]
    [InlineData("one userdata per GameObject", "local go = GameObject('x') return rawequal(go, go.transform.gameObject)", true)]
    [InlineData("Vector3 operators", "local v = Vector3(1, 2, 3) + Vector3(1, 1, 1) * 2 return v.z", 5.0)]
    [InlineData("static Normalize through the class returns a new vector", "local v = Vector3(3, 0, 4) local n = Vector3.Normalize(v) return math.floor((n.x + v.x) * 10 + 0.5)", 36.0)]
    [InlineData("instance Normalize changes the vector itself", "local v = Vector3(3, 0, 4) v:Normalize() return math.floor(v.z * 10 + 0.5)", 8.0)]
    [InlineData("Quaternion.Euler", "return math.floor(Quaternion.Euler(0, 0, 90).eulerAngles.z + 0.5)", 90.0)]
    [InlineData("Color fields", "return Color(1, 0.5, 0, 1).g", 0.5)]
    [InlineData("Time static property", "return type(Time.deltaTime)", "number")]
    [InlineData("Time.timeScale writable", "Time.timeScale = 0.5 local s = Time.timeScale Time.timeScale = 1 return s", 0.5)]
    [InlineData("Input with KeyCode enum", "return Input.GetKey(KeyCode.Space)", false)]
    [InlineData("Screen size", "return Screen.width > 0", true)]
    [InlineData("Application platform enum", "return type(Application.platform)", "number")]
    [InlineData("the host's own members are not bound", "local ok, v = pcall(function() return Application.Reset or Application.Emulate or Application.ApplyCommandLine or SceneManager.Register or SceneManager.Reset end) return not ok or v == nil", true)]
    [InlineData("Object.Destroy and IsNull", "local go = GameObject('d') Object.DestroyImmediate(go) return IsNull(go)", true)]
    [InlineData("static through a derived class", "local go = GameObject('d') GameObject.DestroyImmediate(go) return IsNull(go)", true)]
    public void Engine_classes_work_from_Lua(string _, string chunk, object expected)
    {
        Assert.Equal(expected, Lua.DoString(chunk)[0]);
    }

    [Fact]
    public void Debug_log_reaches_the_engine_log()
    {
        // The sink must exist before the script logs. The checks below compare whole messages, so
        // a prefix added to the text would fail them.
        using var log = new CaptureLogSink();
        Lua.DoString("Debug.Log('hello from Lua') Debug.LogWarning('careful')");
        Assert.Contains("hello from Lua", log.Messages);
        Assert.Contains("careful", log.Messages);
    }
}
