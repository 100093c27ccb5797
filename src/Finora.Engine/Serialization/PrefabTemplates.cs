using System.Runtime.CompilerServices;

namespace Finora.Engine.Serialization;

/// <summary>
/// Prefab assets: trees built from a document but kept out of the scene. Their root stays
/// inactive, so their behaviours never run; the root's intended active flag is remembered here
/// and given to every clone made from the template.
/// </summary>
internal static class PrefabTemplates
{
    private static readonly ConditionalWeakTable<GameObject, StrongBox<bool>> IntendedActive = new();

    public static void Adopt(GameObject root, bool active)
    {
        if (root.transform.parent is null) SceneGraph.RemoveRoot(root);
        IntendedActive.AddOrUpdate(root, new StrongBox<bool>(active));
    }

    public static bool IsTemplate(GameObject go) => IntendedActive.TryGetValue(go, out _);

    /// <summary>The active flag a copy of <paramref name="go"/> gets: the template's intended one, else its own.</summary>
    public static bool ActiveSelfOf(GameObject go) => IntendedActive.TryGetValue(go, out var box) ? box.Value : go.activeSelf;
}
