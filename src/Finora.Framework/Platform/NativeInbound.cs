using System.Text.Json;
using Finora.Engine;

namespace Pelo;

/// <summary>
/// What the bridges do with a message from native code: call a Lua function or broadcast on the bus,
/// each only when native code may reach it and only while Lua is open.
/// </summary>
internal static class NativeInbound
{
    /// <summary>The text member of a native JSON message; a missing member fails like a JSON reader does.</summary>
    public static string Text(JsonElement root, string member) =>
        root.TryGetProperty(member, out var value) ? value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText()
            : throw new KeyNotFoundException("The given key '" + member + "' was not present in the JSON message");

    /// <summary>Calls <paramref name="luaName"/>.<paramref name="methodName"/>(data) if the module is native-callable.</summary>
    public static void CallLua(string bridge, string luaName, string methodName, string data)
    {
        if (!NativeCallables.IsModuleAllowed(luaName))
        {
            Debug.LogWarning(bridge + " dropped a native call of " + luaName + "." + methodName + ": the module is not native-callable");
            return;
        }
        CallLuaTrusted(bridge, luaName, methodName, data);
    }

    /// <summary>Calls a Lua function the framework itself names; only while the Lua manager is open.</summary>
    public static void CallLuaTrusted(string bridge, string luaName, string methodName, string data)
    {
        if (!LuaMgr.IsOpen)
        {
            Debug.LogWarning(bridge + " dropped a call of " + luaName + "." + methodName + ": Lua is closed");
            return;
        }
        Util.CallMethod(luaName, methodName, data);
    }

    /// <summary>Broadcasts data under the event name if native code may broadcast it.</summary>
    public static void Broadcast(string bridge, string eventName, string data)
    {
        if (!NativeCallables.IsEventAllowed(eventName))
        {
            Debug.LogWarning(bridge + " dropped a native broadcast of \"" + eventName + "\": "
                + (NativeCallables.IsReserved(eventName) ? "the event is reserved by the framework" : "the event is not native-callable"));
            return;
        }
        Messenger<string>.Broadcast(eventName, data);
    }
}
