using Finora.Engine;
using Finora.Engine.UI;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests.Ui;

/// <summary>
/// A booted Lua world with an overlay canvas on the 1920 × 1080 headless screen, an event system with
/// the standalone input module and a raycaster; real mouse input goes in through
/// <see cref="Input.Inject"/>. Lua's <c>Record(label)</c> makes a callback that appends
/// "label:objectName" to the list <see cref="Calls"/> reads.
/// </summary>
public sealed class UiWorld : IDisposable
{
    private const string MainLua = """
        calls = {}
        function Record(label) return function(go, data) calls[#calls + 1] = label .. ":" .. go.name end end
        function Main() end
        """;

    private readonly LuaWorld _world = new(MainLua);

    public UiWorld()
    {
        Input.Reset();
        _world.Boot();
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
    }

    public Canvas Canvas { get; }

    public LuaWorld Lua => _world;

    public CaptureLogSink Log => _world.Box.Log;

    /// <summary>Runs a chunk on the manager's state.</summary>
    public object?[] Run(string chunk) => _world.Manager.lua!.DoString(chunk);

    /// <summary>Makes <paramref name="value"/> a Lua global.</summary>
    public void Set(string name, object? value) => _world.Manager.lua![name] = value;

    /// <summary>The recorded calls, joined by "|".</summary>
    public string Calls() => (string)Run("return table.concat(calls, '|')")[0]!;

    /// <summary>A raycast-target image anchored at its parent's centre (the canvas by default).</summary>
    public Image Box(string name, Vector2 size, Vector2 position = default, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(parent ?? Canvas.transform, false);
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return go.AddComponent<Image>();
    }

    /// <summary>Screen point of a canvas point (the canvas centre is the screen centre; origin bottom-left).</summary>
    public static Vector2 At(float x, float y) => new(960f + x, 540f + y);

    public void Step(int frames = 1, float dt = 1f / 60f) => _world.Host.Step(frames, dt);

    public void MoveTo(Vector2 screen)
    {
        Input.Inject.MouseMove(screen.x, 1080f - screen.y);
        Step();
    }

    public void Press()
    {
        Input.Inject.MouseButton(0, true);
        Step();
    }

    public void Release()
    {
        Input.Inject.MouseButton(0, false);
        Step();
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 1)
    {
        MoveTo(from);
        Press();
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    public void Click(Vector2 at) => Drag(at, at, 0);

    public void Wheel(float dy)
    {
        Input.Inject.Scroll(0f, dy);
        Step();
    }

    public void Dispose()
    {
        Input.Inject.MouseButton(0, false);
        foreach (var name in new[] { "EventSystem", "Canvas" })
        {
            var go = GameObject.Find(name);
            if (go != null) Finora.Engine.Core.Object.DestroyImmediate(go);
        }
        _world.Dispose();
        Input.Reset();
    }
}
