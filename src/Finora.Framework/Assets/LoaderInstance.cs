using Finora.Engine;
using Object = Finora.Engine.Object;

namespace Pelo;

/// <summary>Finds or creates the single instance of a loader behaviour on its own surviving object.</summary>
internal static class LoaderInstance
{
    public static T Get<T>(ref T? stored, string objectName) where T : Behaviour, new()
    {
        if (!Object.IsNull(stored)) return stored!;
        stored = Object.FindObjectOfType<T>(includeInactive: true);
        if (Object.IsNull(stored))
        {
            var go = new GameObject(objectName);
            Object.DontDestroyOnLoad(go);
            stored = go.AddComponent<T>();
        }
        return stored!;
    }
}
