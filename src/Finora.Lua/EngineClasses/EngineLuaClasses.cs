/*
 * Builds the list of engine types that Lua scripts can see and hands the same list to each caller.
 * The first call to All forces the lazy field, which runs Build; Build describes the core types
 * inline and splices in the arrays from the physics, canvas, UI event and audio classes. Control
 * therefore passes once through those helpers, including the listener registration that the UI
 * event part performs before it returns its classes. A type is exposed by adding an entry here or
 * in one of the helper arrays.
 */
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Lua.EngineClasses;

/// <summary>
/// The engine classes Lua uses to build a game, at the top level under their own names, each with
/// its public members (generic methods are left out: Lua names types by string, e.g.
/// <c>go:GetComponent("SpriteRenderer")</c>, <c>go:AddComponent("SpriteRenderer")</c>).
/// Compiled once per process.
/// </summary>
public static class EngineLuaClasses
{
    /// <summary>
    /// Lazy with a plain factory runs Build under a lock, so threads that race on the first All
    /// call wait for one result and then share that array. It also stores a failure: if Build
    /// throws, later reads of Value rethrow the same exception instead of trying again.
    /// </summary>
    private static readonly Lazy<LuaClass[]> Compiled = new(Build);

    /// <summary>Every engine class and enumeration bound for Lua.</summary>
    public static IReadOnlyList<LuaClass> All() => Compiled.Value;

    /// <summary>
    /// Names passed to AllPublic are held back from scripts, while names passed to Fast pick
    /// members for the FFI route. For Behaviour the held-back list is 12 names written here plus
    /// the 21 spread from PhysicsLuaClasses.BehaviourHooks, 33 in all, so a new engine-called hook
    /// belongs in one of those two places. Most names are plain strings, so renaming an engine
    /// member does not make the compiler flag its entry here. Debug is the opposite case: it opts
    /// in to three methods by name.
    /// </summary>
    private static LuaClass[] Build() =>
    [
        LuaBind.Class<Engine.Core.Object>().AllPublic().Build(),
        LuaBind.Class<GameObject>().AllPublic().Build(),
        LuaBind.Class<Component>().AllPublic().Build(),
        LuaBind.Class<Behaviour>().AllPublic(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate", "OnDisable", "OnDestroy", "OnApplicationPause", "OnApplicationFocus", "OnApplicationQuit", "StartFrameTask", .. PhysicsLuaClasses.BehaviourHooks]).Build(),
        LuaBind.Class<Transform>().AllPublic(nameof(Transform.version)).Build(),
        LuaBind.Class<RectTransform>().AllPublic().Build(),
        LuaBind.Class<Vector2>().AllPublic().Build(),
        LuaBind.Class<Vector3>().AllPublic().Build(),
        LuaBind.Class<Vector4>().AllPublic().Build(),
        LuaBind.Class<Quaternion>().AllPublic().Build(),
        LuaBind.Class<Color>().AllPublic().Build(),
        LuaBind.Class<Rect>().AllPublic().Build(),
        // The pure number functions and reads that scripts call every frame go through LuaJIT's FFI.
        LuaBind.Class(typeof(Mathf)).AllPublic().Fast(
            "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Atan2", "Sqrt", "Pow", "Exp", "Log", "Log10",
            "Ceil", "Floor", "Round", "CeilToInt", "FloorToInt", "RoundToInt", "Sign", "Clamp01",
            "Lerp", "LerpUnclamped", "InverseLerp", "LerpAngle", "MoveTowards", "Repeat", "PingPong",
            "DeltaAngle", "SmoothStep", "Approximately", "IsPowerOfTwo", "NextPowerOfTwo").Build(),
        LuaBind.Class(typeof(Time)).AllPublic("Reset", "UseLiveClock", "MarkLevelLoaded").Fast(
            "time", "timeAsDouble", "deltaTime", "unscaledTime", "unscaledTimeAsDouble", "unscaledDeltaTime",
            "smoothDeltaTime", "realtimeSinceStartup", "realtimeSinceStartupAsDouble", "fixedTime",
            "fixedTimeAsDouble", "fixedDeltaTime", "timeScale", "frameCount", "timeSinceLevelLoad").Build(),
        LuaBind.Class(typeof(Screen)).AllPublic("Reset", "SetSize").Fast("width", "height", "dpi").Build(),
        LuaBind.Class(typeof(Input)).AllPublic("Reset", "BeginFrame").Build(),
        LuaBind.Enum<KeyCode>(),
        LuaBind.Class<Touch>().AllPublic().Build(),
        LuaBind.Enum<TouchPhase>(),
        LuaBind.Class<Camera>().AllPublic("ResetRegistry").Build(),
        LuaBind.Class<Renderer>().AllPublic().Build(),
        LuaBind.Class<SpriteRenderer>().AllPublic().Build(),
        LuaBind.Class<TextRenderer>().AllPublic().Build(),
        LuaBind.Enum<TextAnchor>(),
        LuaBind.Class<Texture2D>().AllPublic().Build(),
        LuaBind.Class<Sprite>().AllPublic().Build(),
        .. PhysicsLuaClasses.All(),
        LuaBind.Class(typeof(Application)).AllPublic("Reset", "Emulate", "ApplyCommandLine", "ParsePlatform").Build(),
        LuaBind.Enum<RuntimePlatform>(),
        LuaBind.Enum<NetworkReachability>(),
        LuaBind.Class(typeof(Debug)).Method("Log").Method("LogWarning").Method("LogError").Build(),
        LuaBind.Class(typeof(Settings)).AllPublic().Build(),
        LuaBind.Class(typeof(SceneManager)).AllPublic("Register", "Unregister", "Reset").Build(),
        LuaBind.Class<AsyncOperation>().AllPublic().Build(),
        LuaBind.Class(typeof(Tweening)).AllPublic().Build(),
        LuaBind.Class<Tween>().AllPublic().Build(),
        LuaBind.Enum<Ease>(),
        LuaBind.Enum<TweenLoop>(),
        LuaBind.Enum<TweenLogBehaviour>(),
        .. CanvasLuaClasses.All(),
        .. UiEventLuaClasses.All(),
        .. AudioLuaClasses.All(),
        // Array results of any bound member: their length and 0-based items.
        LuaBind.Class<Array>("", "Array").Member(nameof(Array.Length)).Method(nameof(Array.GetValue)).Build(),
    ];
}
