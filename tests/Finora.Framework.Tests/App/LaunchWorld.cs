using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Engine.UI;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>
/// A headless engine over a sandbox for the launch scene: a packaged "FrameworkConfig.ini", the screen
/// size, and a stand-in scene "Main" that only counts its loads (tests that need Lua use the real one).
/// </summary>
public sealed class LaunchWorld : IDisposable
{
    public FrameworkSandbox Box { get; }
    public EngineHost Host { get; }
    private readonly HeadlessRenderBackend _backend = new();

    /// <summary>How often the stand-in "Main" was loaded.</summary>
    public int MainLoads { get; private set; }

    public LaunchWorld(RuntimePlatform platform, string config = "DebugMode=true\n", int width = 1920, int height = 1080, bool standInMain = true)
    {
        Box = new FrameworkSandbox(platform);
        // The persistent copy wins on every platform and is a plain file also on Android.
        Box.Write("persistent/pelou/FrameworkConfig.ini", config);
        _backend.SetSize(width, height);
        Host = new EngineHost(_backend);
        Screen.SetResolution(width, height, false);
        Input.Reset();
        // On a phone the test's mouse plays the finger, as in the client.
        Input.mouseEmulatesTouches = Application.isMobilePlatform;
        Settings.Reload();
        ConfigServers.Reset();
        if (standInMain) SceneManager.Register(MainScene.Name, _ => MainLoads++);
    }

    /// <summary>The repository's "game" folder, found from this source file (test output may live elsewhere).</summary>
    public static string GameFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", SourceGameFolder.FolderName));

    /// <summary>Copies the sample game's bundle sources, which debug mode reads the login page from.</summary>
    public void CopyLoginSources()
    {
        var from = Path.Combine(GameFolder(), SourcePrefabs.SourceFolder);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Box.DataPath, SourcePrefabs.SourceFolder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    /// <summary>Builds the launch scene's objects and runs one frame.</summary>
    public LaunchSceneManager Boot()
    {
        var manager = LaunchScene.Build();
        Host.Step();
        return manager;
    }

    /// <summary>Steps frames of a third of a second (the longest frame) until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepGameTime(float seconds)
    {
        var until = Time.time + seconds;
        while (Time.time < until) Host.Step(1, Time.maximumDeltaTime);
    }

    /// <summary>A new start in the same folders: the launch objects go, the settings are read back from their file.</summary>
    public void Relaunch()
    {
        Host.Step();
        DestroyAll(LaunchScene.ObjectName, "EventSystem");
        Settings.Save();
        Settings.Reload();
        MainLoads = 0;
        Box.Log.Clear();
    }

    public void StepUntil(Func<bool> done, string failure) => HostSteps.Until(Host, done, failure);

    /// <summary>Presses and releases the mouse over the middle of a UI object, a frame each.</summary>
    public void Click(Component target)
    {
        Host.Step(); // laid out
        var corners = new Vector3[4];
        ((RectTransform)target.transform).GetWorldCorners(corners);
        var centre = RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) * 0.5f);
        Input.Inject.MouseMove(centre.x, Screen.height - centre.y);
        Host.Step();
        Input.Inject.MouseButton(0, true);
        Host.Step();
        Input.Inject.MouseButton(0, false);
        Host.Step();
    }

    private static void DestroyAll(params string[] names)
    {
        foreach (var name in names)
        {
            for (var owner = GameObject.Find(name); owner != null; owner = GameObject.Find(name)) Finora.Engine.Core.Object.DestroyImmediate(owner);
        }
    }

    public int Count(string line) => Box.Log.Messages.Count(m => m == line);

    public void Dispose()
    {
        // A scene load posted in the last frame runs now, not in the next test's engine.
        Host.Step();
        DestroyAll(LaunchScene.ObjectName, "EventSystem", LuaMgr.ObjectName, MainScene.ObjectName, IosPlatform.ObjectName);
        Input.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        ConfigServers.Reset();
        NativeStandIns.Uninstall();
        Settings.DeleteAll();
        Host.Dispose();
        SceneManager.Reset();
        Box.Dispose();
    }
}
