namespace Finora.Engine;

/// <summary>
/// The clone behind <see cref="Object.Instantiate(Object, Transform?, bool)"/>: a deep copy of a
/// GameObject tree with every component's saved members. References to objects and components
/// inside the tree point at their clones; references outside it are kept. The clone is built
/// with its root inactive and activated last, so Awake sees the copied values and the final parent.
/// </summary>
public static class ObjectCloner
{
    private const string CloneSuffix = "(Clone)";

    /// <summary>Clones a GameObject, or the GameObject of a component (returning the cloned component).</summary>
    public static Object Instantiate(Object original, Transform? parent, bool worldPositionStays)
    {
        var sourceRoot = original switch
        {
            GameObject go => go,
            Component component => component.gameObject,
            _ => throw new NotSupportedException($"Instantiate clones GameObjects and components, not {original.GetType().Name}"),
        };
        var clones = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var cloneRoot = BuildStructure(sourceRoot, null, clones);
        cloneRoot.name = sourceRoot.name + CloneSuffix;

        if (!worldPositionStays) cloneRoot.transform.SetParent(parent, false);
        foreach (var (source, clone) in clones)
        {
            if (source is Component) ValueCopier.CopyMembers(source, clone, clones, $"{source.name}/{source.GetType().Name}");
        }
        if (worldPositionStays)
        {
            var from = sourceRoot.transform;
            cloneRoot.transform.SetPositionAndRotation(from.position, from.rotation);
            cloneRoot.transform.localScale = from.lossyScale;
            cloneRoot.transform.SetParent(parent, true);
        }
        cloneRoot.SetActive(PrefabTemplates.ActiveSelfOf(sourceRoot));
        return clones[original];
    }

    // Objects and components only; members are copied once every clone exists.
    private static GameObject BuildStructure(GameObject source, Transform? cloneParent, Dictionary<Object, Object> clones)
    {
        var clone = source.transform is RectTransform ? new GameObject(source.name, typeof(RectTransform)) : new GameObject(source.name);
        if (cloneParent == null) clone.SetActive(false);
        else
        {
            clone.transform.SetParent(cloneParent, false);
            if (!source.activeSelf) clone.SetActive(false);
        }
        clone.tag = source.tag;
        clone.layer = source.layer;
        clones[source] = clone;
        clones[source.transform] = clone.transform;

        foreach (var component in source.GetComponents<Component>())
        {
            if (component is Transform) continue;
            clones[component] = clone.AddComponent(component.GetType());
        }
        foreach (Transform child in source.transform)
        {
            if (!Object.IsNull(child)) BuildStructure(child.gameObject, clone.transform, clones);
        }
        return clone;
    }
}
