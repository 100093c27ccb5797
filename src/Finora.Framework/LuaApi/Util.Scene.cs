using Finora.Engine;

namespace Pelo;

public static partial class Util
{
    /// <summary>The object at the relative path below <paramref name="go"/>, or null.</summary>
    public static GameObject? Child(GameObject? go, string subnode) => go == null ? null : Child(go.transform, subnode);

    public static GameObject? Child(Transform? go, string subnode) => go == null ? null : go.Find(subnode)?.gameObject;

    /// <summary>The object at the relative path below <paramref name="go"/>'s parent, or null.</summary>
    public static GameObject? Peer(GameObject? go, string subnode) => go == null ? null : Peer(go.transform, subnode);

    public static GameObject? Peer(Transform? go, string subnode) => go == null || go.parent == null ? null : go.parent.Find(subnode)?.gameObject;

    /// <summary>Component <typeparamref name="T"/> of the object at <paramref name="subnode"/> below <paramref name="go"/>, or null.</summary>
    public static T? Get<T>(GameObject? go, string subnode) where T : Component => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Transform? go, string subnode) where T : Component => Child(go, subnode)?.GetComponent<T>();

    /// <summary>Destroys every <typeparamref name="T"/> on the object, then adds a new one.</summary>
    public static T? Add<T>(GameObject? go) where T : Component, new()
    {
        if (go == null) return null;
        foreach (var old in go.GetComponents<T>()) Finora.Engine.Core.Object.Destroy(old);
        return go.AddComponent<T>();
    }

    /// <summary>Destroys every child object, last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (var i = go.childCount - 1; i >= 0; i--) Finora.Engine.Core.Object.Destroy(go.GetChild(i).gameObject);
    }

    /// <summary>A full managed collection, the release of unreferenced assets, then a full Lua collection.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        Resources.UnloadUnusedAssets();
        if (LuaMgr.IsOpen) LuaMgr.Instance.LuaGC();
    }

    public static void Log(string str) => Debug.Log(str);

    public static void LogWarning(string str) => Debug.LogWarning(str);

    public static void LogError(string str) => Debug.LogError(str);

    /// <summary>Emits the event without arguments; no listener is needed.</summary>
    public static void EmitMsg(string msgName) => Messenger.Broadcast(msgName, MessengerMode.DONT_REQUIRE_LISTENER);

    /// <summary>Emits the event with one text; no listener is needed.</summary>
    public static void EmitMsg(string msgName, string data) => Messenger<string>.Broadcast(msgName, data, MessengerMode.DONT_REQUIRE_LISTENER);
}
