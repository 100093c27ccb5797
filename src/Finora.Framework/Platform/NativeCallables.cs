namespace Pelo;

/// <summary>
/// What messages from native code may reach: the Lua modules whose functions they may call and the bus
/// events they may broadcast. The game registers its own; anything else is logged and dropped. The
/// framework's reserved events can never be broadcast from native code.
/// </summary>
public static class NativeCallables
{
    /// <summary>The SDK's set-up answer, which the main scene stores.</summary>
    public const string InitSdkEvent = "InitSDKCSharpCallBack";

    private static readonly HashSet<string> ReservedEvents = new(StringComparer.Ordinal) { "DestroyCSharpLoginUI" };
    private static readonly HashSet<string> Modules = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Events = new(StringComparer.Ordinal);

    static NativeCallables() => Reset();

    /// <summary>Lets native messages call the functions of a Lua module (a global table).</summary>
    public static void AllowModule(string luaModule)
    {
        if (!string.IsNullOrEmpty(luaModule)) Modules.Add(luaModule);
    }

    /// <summary>Lets native messages broadcast an event; a reserved event is refused with an error.</summary>
    public static void AllowEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        if (IsReserved(eventName))
        {
            Finora.Engine.Debug.LogError("NativeCallables: \"" + eventName + "\" is reserved by the framework and cannot be made native-callable");
            return;
        }
        Events.Add(eventName);
    }

    public static bool IsModuleAllowed(string luaModule) => Modules.Contains(luaModule);

    public static bool IsEventAllowed(string eventName) => !IsReserved(eventName) && Events.Contains(eventName);

    public static bool IsReserved(string eventName) => ReservedEvents.Contains(eventName);

    /// <summary>Back to the framework's own entries only.</summary>
    public static void Reset()
    {
        Modules.Clear();
        Events.Clear();
        Events.Add(InitSdkEvent);
    }
}
