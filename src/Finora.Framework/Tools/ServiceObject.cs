using Finora.Engine;
using Object = Finora.Engine.Core.Object;

namespace Pelo;

/// <summary>The single instance of a service behaviour, on its own scene object of a fixed name that survives scene loads.</summary>
internal static class ServiceObject
{
    /// <summary>
    /// The stored instance while it lives; otherwise a new one on a new object named
    /// <paramref name="objectName"/>. <paramref name="created"/> runs before the object is marked to survive.
    /// </summary>
    public static T Get<T>(ref T? stored, string objectName, Action<T>? created = null) where T : Behaviour, new()
    {
        if (!Object.IsNull(stored)) return stored!;
        var go = new GameObject(objectName);
        stored = go.AddComponent<T>();
        created?.Invoke(stored);
        Object.DontDestroyOnLoad(go);
        return stored;
    }

    /// <summary>As <see cref="Get{T}"/>, first adopting an instance already in the scene.</summary>
    public static T Find<T>(ref T? stored, string objectName) where T : Behaviour, new()
    {
        if (Object.IsNull(stored)) stored = Object.FindObjectOfType<T>(includeInactive: true);
        return Get(ref stored, objectName);
    }
}
