using Finora.Engine;
using Finora.Engine.UI;

namespace Pelo;

/// <summary>
/// The scene "Launch", which the client opens first: the launch object (a screen canvas scaled against
/// 1920 by 1080, with the "Border" bars and <see cref="LaunchSceneManager"/>) and the UI event system.
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    /// <summary>Name of the launch object.</summary>
    public const string ObjectName = "Launch";

    /// <summary>Registers "Launch" and "Main" with the scene manager, so they load by name.</summary>
    public static void Register()
    {
        SceneManager.Register(Name, _ => Build());
        MainScene.Register();
    }

    /// <summary>Creates the scene's objects in the current scene and returns the launch behaviour.</summary>
    public static LaunchSceneManager Build()
    {
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();

        var launch = new GameObject(ObjectName, typeof(RectTransform));
        launch.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = launch.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        launch.AddComponent<GraphicRaycaster>();

        var border = Stretched(LaunchSceneManager.BorderName, launch.transform);
        Bar("Top", border.transform, top: true);
        Bar("Bottom", border.transform, top: false);
        // Last, so that Awake finds "Border" and the canvas scaler.
        return launch.AddComponent<LaunchSceneManager>();
    }

    /// <summary>Registers the scenes and loads "Launch" at the start of the next frame.</summary>
    public static void Load()
    {
        Register();
        SceneManager.LoadScene(Name);
    }

    /// <summary>Development boot: the game's source folder becomes the content folder (<see cref="SourceGameFolder.UseAsContent"/>), then "Launch" loads.</summary>
    public static void LoadFromSource(string? gameFolder = null)
    {
        SourceGameFolder.UseAsContent(gameFolder);
        Load();
    }

    private static GameObject Stretched(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(parent, false);
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        return go;
    }

    // A black bar across the whole width at the top or bottom edge; its height is set by the layout fit.
    private static void Bar(string name, Transform parent, bool top)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(parent, false);
        var edge = top ? 1f : 0f;
        rect.anchorMin = new Vector2(0f, edge);
        rect.anchorMax = new Vector2(1f, edge);
        rect.pivot = new Vector2(0.5f, edge);
        rect.sizeDelta = Vector2.zero;
        var image = go.AddComponent<Image>();
        image.color = Color.black;
        image.raycastTarget = false;
    }
}
