using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Finora.Engine.Scenes;

/// <summary>
/// Loads scenes by name: a scene registered from code (a builder or a document), else the file
/// <c>&lt;content&gt;/Scenes/&lt;name&gt;.scene.json</c>. A load is carried out at the start of the
/// next frame (the player loop runs main-thread work first): every root object not kept by
/// DontDestroyOnLoad is destroyed the way the loop destroys objects, the new scene is built,
/// then <see cref="sceneLoaded"/> is raised. The document is read before anything is destroyed,
/// so a missing or broken scene leaves the current one as it is.
/// </summary>
public static class SceneManager
{
    public const string FolderName = "Scenes";
    public const string FileSuffix = ".scene.json";

    private static readonly Dictionary<string, Action<Scene>> Registered = new(StringComparer.Ordinal);
    private static Scene _active;
    private static int _nextHandle;

    /// <summary>Raised after a scene was built, with the scene and how it was loaded.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after the previous scene's objects were destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Raised when the active scene changes, with the old and the new one.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>The scene loaded last; an unnamed, invalid scene before the first load.</summary>
    public static Scene GetActiveScene() => _active;

    /// <summary>Registers a scene built by code; the builder creates the scene's root objects.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        RequireValidName(name);
        Registered[name] = build;
    }

    /// <summary>Registers a scene document under a name.</summary>
    public static void Register(string name, SceneDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        RequireValidName(name);
        Registered[name] = _ => document.Build();
    }

    public static bool Unregister(string name) => Registered.Remove(name);

    /// <summary>The file a scene name reads when no scene of that name is registered.</summary>
    public static string ScenePath(string name) => Path.Combine(Application.contentPath, FolderName, name + FileSuffix);

    /// <summary>True when a scene of this name is registered or its file exists.</summary>
    public static bool CanLoad(string name) => IsValidName(name) && (Registered.ContainsKey(name) || File.Exists(ScenePath(name)));

    /// <summary>Replaces the current scene with <paramref name="name"/> at the start of the next frame.</summary>
    public static void LoadScene(string name) => _ = LoadSceneAsync(name);

    /// <summary>Like <see cref="LoadScene"/>, with an operation that is done once the new scene is built.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var operation = new SceneLoadOperation(name ?? "");
        if (!IsValidName(name))
        {
            Fail(operation, $"Scene \"{name}\" cannot be loaded: a scene name is a plain file name");
        }
        else if (!CanLoad(name))
        {
            Fail(operation, $"Scene \"{name}\" cannot be loaded: it is not registered and {ScenePath(name)} does not exist");
        }
        else
        {
            MainThread.Post(() => Perform(name, operation));
        }
        return operation;
    }

    /// <summary>Forgets the active scene, the registered scenes and the event handlers (tests, a new engine host).</summary>
    public static void Reset()
    {
        Registered.Clear();
        _active = default;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    private static void Perform(string name, SceneLoadOperation operation)
    {
        if (!operation.allowSceneActivation)
        {
            operation.SetProgress(0.9f);
            MainThread.Post(() => Perform(name, operation));
            return;
        }

        Action<Scene> build;
        var path = "";
        if (Registered.TryGetValue(name, out var registered)) build = registered;
        else
        {
            path = ScenePath(name);
            SceneDocument document;
            try { document = SceneDocument.Load(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Debug.LogError($"Scene \"{name}\" cannot be loaded from {path}: {e.Message}");
                operation.Finish(e.Message);
                return;
            }
            build = _ => document.Build();
        }

        var previous = _active;
        DestroySceneObjects();
        if (previous.IsValid()) Raise(sceneUnloaded, h => h(previous));

        _active = new Scene(++_nextHandle, name, path);
        try { build(_active); }
        catch (Exception e) { Debug.LogException(e); }

        var loaded = _active;
        Raise(activeSceneChanged, h => h(previous, loaded));
        Raise(sceneLoaded, h => h(loaded, LoadSceneMode.Single));
        operation.Finish(null);
    }

    private static void DestroySceneObjects()
    {
        foreach (var root in SceneGraph.Roots.ToArray())
        {
            if (!Object.IsNull(root) && !root.IsDontDestroyOnLoad) Object.DestroyImmediate(root);
        }
    }

    private static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { call((T)handler); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Fail(SceneLoadOperation operation, string message)
    {
        Debug.LogError(message);
        MainThread.Post(() => operation.Finish(message));
    }

    private static bool IsValidName([NotNullWhen(true)] string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not ("." or "..") && name.IndexOfAny(['/', '\\', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static void RequireValidName(string name)
    {
        if (!IsValidName(name)) throw new ArgumentException($"\"{name}\" is not a valid scene name (a plain file name)", nameof(name));
    }
}
