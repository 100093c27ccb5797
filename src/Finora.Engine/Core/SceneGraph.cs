/*
 * Keeps the ordered list of root GameObjects and answers lookups over the hierarchy below them.
 * Transform feeds the list: SetParent and Detach add and remove entries, and SetSiblingIndex
 * reorders them. Searches start at each root in turn and descend through Transform.Children,
 * parent before child, so the first match follows hierarchy order. Name and tag lookups see active
 * objects only, while Collect can include inactive ones.
 */
namespace Finora.Engine.Core;

/// <summary>
/// The live root GameObjects in order. Scene loading replaces every root that is not
/// marked to survive scene loads.
/// </summary>
public static class SceneGraph
{
    /// <summary>
    /// An entry has to leave this list when its transform gains a parent; otherwise searches would
    /// reach the object twice, once as a root and once as a child.
    /// </summary>
    private static readonly List<GameObject> RootList = new();

    /// <summary>Root objects in hierarchy order (the list itself; copy it before changing the scene while iterating).</summary>
    public static IReadOnlyList<GameObject> Roots => RootList;

    /// <summary>Copies the roots into <paramref name="results"/> (cleared first).</summary>
    public static void GetRoots(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(RootList);
    }

    internal static void AddRoot(GameObject go) => RootList.Add(go);

    internal static void RemoveRoot(GameObject go) => RootList.Remove(go);

    /// <summary>
    /// Gives -1 when the object is not a root.
    /// </summary>
    internal static int RootIndex(GameObject go) => RootList.IndexOf(go);

    internal static void MoveRoot(GameObject go, int index)
    {
        // Removal comes first, so the index counts the remaining roots: with A, B, C, moving A to
        // 2 leaves B, C and inserts at 2, giving B, C, A. An object that is not a root is left
        // alone.
        if (!RootList.Remove(go)) return;
        RootList.Insert(Math.Clamp(index, 0, RootList.Count), go);
    }

    /// <summary>Forgets every object without callbacks; stale references read as destroyed.</summary>
    internal static void Reset()
    {
        // The walk needs the roots as its way in, so marking must precede the clear.
        foreach (var root in RootList) MarkDestroyed(root.transform);
        RootList.Clear();
    }

    private static void MarkDestroyed(Transform t)
    {
        var go = t.gameObject;
        go.IsDestroyedInternal = true;
        foreach (var c in go.Components) c.IsDestroyedInternal = true;
        foreach (var child in t.Children) MarkDestroyed(child);
    }

    internal static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            // A path: its first segment names a root ("/" in front insists on a root).
            var path = name.TrimStart('/');
            var slash = path.IndexOf('/');
            // "/UI/Panel/Ok" is trimmed to "UI/Panel/Ok", which gives root name "UI" and rest
            // "Panel/Ok"; without a second segment the root itself is the result.
            var rootName = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? "" : path[(slash + 1)..];
            foreach (var root in RootList)
            {
                if (root.name != rootName || !root.activeInHierarchy) continue;
                var found = rest.Length == 0 ? root.transform : root.transform.Find(rest);
                // Transform.Find also returns inactive descendants, so activity is checked here;
                // on a miss the loop goes on to the next root of the same name.
                if (found is not null && found.gameObject.activeInHierarchy) return found.gameObject;
            }
            return null;
        }
        foreach (var root in RootList)
        {
            var found = FindByName(root.transform, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindByName(Transform t, string name)
    {
        var go = t.gameObject;
        // Nothing under an inactive object is active in the hierarchy, so the whole subtree can be
        // skipped.
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var child in t.Children)
        {
            var found = FindByName(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        var all = new List<GameObject>();
        CollectTagged(tag, all, firstOnly: true);
        return all.Count > 0 ? all[0] : null;
    }

    internal static GameObject[] FindAllWithTag(string tag)
    {
        var all = new List<GameObject>();
        CollectTagged(tag, all, firstOnly: false);
        return all.ToArray();
    }

    /// <summary>
    /// With firstOnly, a non-empty list is the signal to stop at each level of the recursion, so
    /// the caller must pass an empty one.
    /// </summary>
    private static void CollectTagged(string tag, List<GameObject> results, bool firstOnly)
    {
        foreach (var root in RootList)
        {
            CollectTagged(root.transform, tag, results, firstOnly);
            if (firstOnly && results.Count > 0) return;
        }
    }

    private static void CollectTagged(Transform t, string tag, List<GameObject> results, bool firstOnly)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (go.CompareTag(tag))
        {
            results.Add(go);
            if (firstOnly) return;
        }
        foreach (var child in t.Children)
        {
            CollectTagged(child, tag, results, firstOnly);
            if (firstOnly && results.Count > 0) return;
        }
    }

    /// <summary>Every GameObject or component of type T, depth first.</summary>
    internal static void Collect<T>(List<T> results, bool includeInactive) where T : Object
    {
        foreach (var root in RootList) Collect(root.transform, results, includeInactive);
    }

    private static void Collect<T>(Transform t, List<T> results, bool includeInactive) where T : Object
    {
        var go = t.gameObject;
        if (!includeInactive && !go.activeInHierarchy) return;
        // The object and its components are tested separately, so T = Object collects both kinds.
        if (go is T self) results.Add(self);
        foreach (var c in go.Components)
        {
            if (c is T match && !c.IsDestroyedInternal) results.Add(match);
        }
        foreach (var child in t.Children) Collect(child, results, includeInactive);
    }
}
