/*
 * Turns JSON nodes into GameObjects in three passes driven by ReadTrees. BuildStructure recurses
 * through each node, creates objects and components, and fills two collections shared by the whole
 * call: a map from id to object and a list of components whose fields still wait. JsonValueCodec
 * then reads those fields with the full map at hand, so a reference may point forward or into
 * another tree. Last, each root is activated or handed to PrefabTemplates. The small Read helpers
 * answer a missing or mistyped value with null or a fallback.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Finora.Engine.Serialization;

/// <summary>
/// Builds live GameObject trees from JSON nodes written by <see cref="PrefabWriter"/>. All
/// objects and components are created first (roots inactive), references are resolved once
/// every id exists, and each root is activated last, so Awake sees the loaded values. An
/// unknown component type or a bad value is logged and skipped; the rest of the tree loads.
/// </summary>
internal static class PrefabReader
{
    /// <summary>Builds live trees, or prefab templates kept out of the scene when <paramref name="asTemplates"/> is set.</summary>
    public static List<GameObject> ReadTrees(IReadOnlyList<JsonObject> nodes, Transform? parent, bool asTemplates = false)
    {
        var objects = new Dictionary<int, Object>();
        var pending = new List<(Component Component, JsonObject Fields, string Context)>();
        var roots = new List<(GameObject Root, bool Active)>();
        foreach (var node in nodes)
        {
            var root = BuildStructure(node, null, objects, pending);
            roots.Add((root, ReadBool(node, DocumentKeys.Active, true)));
            if (parent != null) root.transform.SetParent(parent, false);
        }
        // Runs for all trees before the first root is activated, because behaviours woken in one
        // tree may already look at another.
        foreach (var (component, fields, context) in pending) JsonValueCodec.ReadMembers(component, fields, objects, context);
        foreach (var (root, active) in roots)
        {
            if (asTemplates) PrefabTemplates.Adopt(root, active);
            else root.SetActive(active);
        }
        return roots.Select(r => r.Root).ToList();
    }

    private static GameObject BuildStructure(JsonObject node, Transform? parent, Dictionary<int, Object> objects,
        List<(Component, JsonObject, string)> pending)
    {
        var name = ReadString(node, DocumentKeys.Name) ?? "GameObject";
        var components = node[DocumentKeys.Components] as JsonArray ?? [];
        var first = components.FirstOrDefault() as JsonObject;
        var firstType = first == null ? null : ResolveType(first, name);
        // The transform is created with the object, so its kind must be known before the component
        // loop; only a RectTransform entry in first place gives the object one.
        var go = firstType == typeof(RectTransform) ? new GameObject(name, typeof(RectTransform)) : new GameObject(name);
        if (parent == null) go.SetActive(false);
        else
        {
            // Parenting comes before any component is added, so the child already sits under the
            // inactive root by then. Its own flag can be set at once, as the root still holds the
            // whole tree inactive.
            go.transform.SetParent(parent, false);
            if (!ReadBool(node, DocumentKeys.Active, true)) go.SetActive(false);
        }
        go.tag = ReadString(node, DocumentKeys.Tag) ?? "Untagged";
        var layer = ReadInt(node, DocumentKeys.Layer) ?? 0;
        // The cast turns a negative layer into a huge number, -1 into 4294967295, so one
        // comparison rejects both ends.
        if ((uint)layer <= 31) go.layer = layer;
        else Debug.LogWarning($"Serializer: \"{name}\" has the layer {layer} outside 0..31; using 0");
        Register(node, go, objects, name);

        foreach (var entry in components)
        {
            if (entry is not JsonObject data) continue;
            var type = ReadString(data, DocumentKeys.Type) == null ? null : ResolveType(data, name);
            if (type == null) continue;
            Component component;
            // Transform entries bind to the transform the object already has, so their id and
            // fields apply to that one.
            if (typeof(Transform).IsAssignableFrom(type)) component = go.transform;
            else
            {
                try { component = go.AddComponent(type); }
                catch (Exception e)
                {
                    Debug.LogError($"Serializer: could not add {type.Name} to \"{name}\": {e.Message}");
                    continue;
                }
            }
            Register(data, component, objects, name);
            if (data[DocumentKeys.Fields] is JsonObject fields) pending.Add((component, fields, $"{name}/{type.Name}"));
        }

        foreach (var child in node[DocumentKeys.Children] as JsonArray ?? [])
        {
            if (child is JsonObject childNode) BuildStructure(childNode, go.transform, objects, pending);
        }
        return go;
    }

    private static Type? ResolveType(JsonObject component, string owner)
    {
        var typeName = ReadString(component, DocumentKeys.Type);
        if (typeName == null)
        {
            Debug.LogError($"Serializer: a component of \"{owner}\" has no type");
            return null;
        }
        var type = SerializationTypes.Resolve(typeName);
        if (type == null) Debug.LogError($"Serializer: unknown component type \"{typeName}\" on \"{owner}\"; skipped");
        return type;
    }

    /// <summary>
    /// With id 7 on two objects, both are built but references to 7 reach the first. A node without
    /// a readable id loads too, but no reference can find it.
    /// </summary>
    private static void Register(JsonObject node, Object target, Dictionary<int, Object> objects, string owner)
    {
        var id = ReadInt(node, DocumentKeys.Id);
        if (id == null) return;
        if (!objects.TryAdd(id.Value, target)) Debug.LogWarning($"Serializer: id {id} of \"{owner}\" is used twice; references keep the first");
    }

    private static string? ReadString(JsonObject node, string key) =>
        node[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private static bool ReadBool(JsonObject node, string key, bool fallback) =>
        node[key] is JsonValue value && value.TryGetValue<bool>(out var flag) ? flag : fallback;

    private static int? ReadInt(JsonObject node, string key)
    {
        if (node[key] is not JsonValue value) return null;
        // GetValue throws for text or a fraction such as 1.5; that becomes null, so a bad layer
        // falls back to 0 and a bad id leaves its object unregistered.
        try { return value.GetValue<int>(); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException) { return null; }
    }
}
