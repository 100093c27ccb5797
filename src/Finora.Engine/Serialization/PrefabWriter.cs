/*
 * Walks the trees twice: AssignIds numbers the objects and components, then WriteNode builds the
 * JSON and looks the numbers up. WriteComponent passes the finished map to JsonValueCodec, so a
 * member can refer to an object that is written later or in another tree.
 */
using System.Text.Json.Nodes;

namespace Finora.Engine.Serialization;

/// <summary>
/// Writes GameObject trees as JSON nodes:
/// <c>{"id", "name", "active", "tag", "layer", "components": [{"id", "type", "fields"}], "children": [...]}</c>.
/// The Transform is always the first component. Ids are shared by all trees of one document.
/// </summary>
internal static class PrefabWriter
{
    public static JsonArray WriteTrees(IEnumerable<GameObject> roots)
    {
        var ids = new Dictionary<Object, int>(ReferenceEqualityComparer.Instance);
        // Made into a list so both passes see the same roots; null roots are dropped, so the
        // result can be shorter than the input.
        var list = roots.Where(r => !Object.IsNull(r)).ToList();
        foreach (var root in list) AssignIds(root, ids);
        var array = new JsonArray();
        foreach (var root in list) array.Add(WriteNode(root, ids));
        return array;
    }

    private static void AssignIds(GameObject go, Dictionary<Object, int> ids)
    {
        // Count is read before the entry is added, so numbers run from 1: a root gets 1, its
        // transform 2, one further component 3, and its first child then 4.
        ids[go] = ids.Count + 1;
        ids[go.transform] = ids.Count + 1;
        foreach (var component in go.GetComponents<Component>())
        {
            if (component is not Transform) ids[component] = ids.Count + 1;
        }
        foreach (Transform child in go.transform) AssignIds(child.gameObject, ids);
    }

    /// <summary>
    /// Must visit the same objects as AssignIds; one without a number would make the lookup throw.
    /// </summary>
    private static JsonObject WriteNode(GameObject go, IReadOnlyDictionary<Object, int> ids)
    {
        // Placed first because PrefabReader chooses between Transform and RectTransform from the
        // first entry.
        var components = new JsonArray { WriteComponent(go.transform, ids) };
        foreach (var component in go.GetComponents<Component>())
        {
            if (component is not Transform) components.Add(WriteComponent(component, ids));
        }
        var children = new JsonArray();
        foreach (Transform child in go.transform) children.Add(WriteNode(child.gameObject, ids));
        return new JsonObject
        {
            [DocumentKeys.Id] = ids[go],
            [DocumentKeys.Name] = go.name,
            [DocumentKeys.Active] = PrefabTemplates.ActiveSelfOf(go),
            [DocumentKeys.Tag] = go.tag,
            [DocumentKeys.Layer] = go.layer,
            [DocumentKeys.Components] = components,
            [DocumentKeys.Children] = children,
        };
    }

    private static JsonObject WriteComponent(Component component, IReadOnlyDictionary<Object, int> ids) => new()
    {
        [DocumentKeys.Id] = ids[component],
        [DocumentKeys.Type] = SerializationTypes.GetName(component.GetType()),
        [DocumentKeys.Fields] = JsonValueCodec.WriteMembers(component, ids, $"{component.name}/{component.GetType().Name}"),
    };
}
