using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Engine.UI;

namespace Finora.Benchmarks.UI;

/// <summary>A headless engine with an overlay canvas (and its raycaster) and an event system with the standalone input module.</summary>
internal sealed class UiBenchScene
{
    public UiBenchScene(int width, int height)
    {
        var backend = new HeadlessRenderBackend();
        Host = new EngineHost(backend);
        Screen.SetResolution(width, height, false);
        backend.SetSize(width, height);
        Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
        var system = new GameObject("EventSystem");
        Events = system.AddComponent<EventSystem>();
        system.AddComponent<StandaloneInputModule>();
    }

    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }

    /// <summary>A rectangle under <paramref name="parent"/> anchored at its centre.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }
}
