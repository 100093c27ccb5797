/*
 * Sends injected mouse, keyboard and text input through the engine's event system and checks what
 * Lua listeners received. The constructor builds a host, a Lua state and a canvas for each test,
 * and `Widget` then places one component at the canvas centre. Listeners append to the Lua global
 * `log`, `ClickCentre` steps the host so that input is processed, and `LuaLog` returns the entries
 * joined for comparison. Input and clipboard are static state that outlives a test, so `Dispose`
 * resets both.
 */
using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Engine.UI;

namespace Finora.Lua.Tests;

/// <summary>The UI widgets from Lua: listeners are Lua functions, driven by real input through the event system.</summary>
[Collection(SerialCollection.Name)]
public sealed class UiEventBindingTests : IDisposable
{
    private readonly HeadlessRenderBackend _backend = new();
    private readonly EngineHost _host;
    private readonly LuaState _lua = new();
    private readonly Canvas _canvas;

    public UiEventBindingTests()
    {
        // Static input is cleared before the host exists, so a button or pointer position left by
        // earlier code cannot reach the first step.
        Finora.Engine.Devices.Input.Reset();
        _host = new EngineHost(_backend);
        // Screen and backend must agree on 800 × 600, because `ClickCentre` hard-codes the middle
        // as (400, 300).
        Screen.SetResolution(800, 600, false);
        _backend.SetSize(800, 600);
        _lua.Register(EngineLuaClasses.All());
        _lua.Start();
        var system = new GameObject("EventSystem");
        system.AddComponent<EventSystem>();
        system.AddComponent<StandaloneInputModule>();
        _canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        _canvas.gameObject.AddComponent<GraphicRaycaster>();
        _lua["canvas"] = _canvas.transform;
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
        Finora.Engine.Devices.Input.Reset();
        GUIUtility.clipboard = new InMemoryClipboard();
    }

    /// <summary>
    /// Move, press and release each get their own step, so the input module meets them as separate
    /// frames. Pressing and releasing before a single step would leave no frame in which the button
    /// is held.
    /// </summary>
    private void ClickCentre()
    {
        Finora.Engine.Devices.Input.Inject.MouseMove(400f, 300f);
        _host.Step();
        Finora.Engine.Devices.Input.Inject.MouseButton(0, true);
        _host.Step();
        Finora.Engine.Devices.Input.Inject.MouseButton(0, false);
        _host.Step();
        _host.Step(30); // apart from the next click
    }

    /// <summary>A widget of <paramref name="type"/> on a 200 × 100 image at the canvas centre, as the Lua global "w" (added by Lua).</summary>
    private void Widget(string type)
    {
        var go = new GameObject("w", typeof(RectTransform));
        go.transform.SetParent(_canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(200f, 100f);
        // The image gives the raycaster a graphic to hit; without it the click would find no
        // target.
        go.AddComponent<Image>();
        _lua["target"] = go;
        // Listeners look up `log` when they run, so this empty table must exist before the first
        // event.
        _lua.DoString($"w = target:AddComponent('{type}') log = {{}}");
        _host.Step();
    }

    private string LuaLog() => (string)_lua.DoString("return table.concat(log, ',')")[0]!;

    [Fact]
    public void A_click_calls_the_lua_listener_and_removing_the_same_function_stops_it()
    {
        Widget("Button");
        _lua.DoString("""
            function onClick() log[#log + 1] = "click" end
            w.onClick:AddListener(onClick)
            w.onClick:AddListener(function() log[#log + 1] = "second" end)
            """);
        ClickCentre();
        _lua.DoString("w.onClick:RemoveListener(onClick)");
        ClickCentre();
        // The first click runs both listeners in the order added, the second only the remaining
        // one. Removal matches by function value, which is why `onClick` is a named global.
        Assert.Equal("click,second,second", LuaLog());
        Assert.Equal(1.0, _lua.DoString("return w.onClick:GetListenerCount()")[0]);
    }

    [Theory]
    [InlineData("Toggle", "w.onValueChanged:AddListener(function(on) log[#log + 1] = tostring(on) end)", "true,false")]
    [InlineData("Slider", "w.wholeNumbers = true w.maxValue = 10 w.onValueChanged:AddListener(function(v) log[#log + 1] = tostring(v) end)", "5")]
    public void Value_events_pass_their_value_to_lua(string type, string setup, string expected)
    {
        Widget(type);
        _lua.DoString(setup);
        // The fill sits inside the 200-wide widget, so a click at x = 400 falls halfway along: 0.5
        // × 10 gives 5. The second click yields the same value and raises no event, hence a single
        // entry.
        if (type == "Slider")
        {
            var fill = new GameObject("fill", typeof(RectTransform));
            fill.transform.SetParent(_canvas.transform.GetChild(0), false);
            _lua["fill"] = fill.transform;
            _lua.DoString("w.fillRect = fill");
        }
        ClickCentre();
        ClickCentre();
        Assert.Equal(expected, LuaLog());
    }

    [Fact]
    public void A_text_field_reports_typing_submit_and_end_edit_to_lua()
    {
        Widget("TMP_InputField");
        var label = new GameObject("label", typeof(RectTransform));
        label.transform.SetParent(_canvas.transform.GetChild(0), false);
        _lua["label"] = label.AddComponent<Text>();
        _lua.DoString("""
            w.textComponent = label
            w.onValueChanged:AddListener(function(t) log[#log + 1] = "v:" .. t end)
            w.onSubmit:AddListener(function(t) log[#log + 1] = "s:" .. t end)
            w.onEndEdit:AddListener(function(t) log[#log + 1] = "e:" .. t end)
            """);
        // The click focuses the field, which has to happen before text is injected.
        ClickCentre();
        // The whole string arrives in one step, so one change entry is expected, not one per
        // character. The emoji is a surrogate pair in C# and must survive the conversion to Lua
        // and back.
        Finora.Engine.Devices.Input.Inject.Text("hé😀");
        _host.Step();
        Finora.Engine.Devices.Input.Inject.Key(KeyCode.Return, true);
        _host.Step();
        Assert.Equal("v:hé😀,s:hé😀,e:hé😀", LuaLog());
        Assert.Equal(true, _lua.DoString("return IsNull(w) == false and w.isFocused == false")[0]);
    }

    [Fact]
    public void An_event_trigger_calls_lua_with_the_pointer_data_and_a_destroyed_widget_is_null()
    {
        Widget("EventTrigger");
        _lua.DoString("""
            w:AddListener(EventTriggerType.PointerClick, function(data)
              log[#log + 1] = string.format("%d,%d,%d", data.position.x, data.position.y, data.clickCount)
            end)
            """);
        ClickCentre();
        Assert.Equal("400,300,1", LuaLog());
        _lua.DoString("Object.Destroy(w.gameObject)");
        // Destruction is checked only after a step. The Lua variable `w` still holds its object,
        // so `IsNull` is what reveals that the widget is gone, and the next click must leave the
        // log unchanged.
        _host.Step();
        Assert.Equal(true, _lua.DoString("return IsNull(w)")[0]);
        ClickCentre();
        Assert.Equal("400,300,1", LuaLog());
    }

    [Fact]
    public void A_listener_that_raises_is_logged_and_the_next_one_runs()
    {
        Widget("Button");
        _lua.DoString("""
            w.onClick:AddListener(function() error("bad listener") end)
            w.onClick:AddListener(function() log[#log + 1] = "after" end)
            """);
        // The sink must be in place before the click, since the listener's error surfaces as a log
        // entry and not as an exception in the test.
        using var capture = new CaptureLogSink();
        ClickCentre();
        Assert.Equal("after", LuaLog());
        Assert.Contains(capture.Entries, e => e.Message.Contains("bad listener"));
    }

    [Fact]
    public void The_clipboard_is_readable_and_writable_from_lua()
    {
        // Non-ASCII text is written from Lua, then read from both sides, which also exercises
        // string conversion in each direction.
        _lua.DoString("GUIUtility.systemCopyBuffer = '复制 copy'");
        Assert.Equal("复制 copy", GUIUtility.systemCopyBuffer);
        Assert.Equal("复制 copy", _lua.DoString("return GUIUtility.systemCopyBuffer")[0]);
    }
}
