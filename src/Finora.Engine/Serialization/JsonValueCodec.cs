/*
 * Moves the saved members of one object into a JSON object and back. WriteMembers and ReadMembers
 * take the member list from TypeModel and hand each value to Write or Read, which switch on its
 * ValueShape, recurse through composites and collections, and leave scalars to JsonScalars. The
 * caller supplies the id maps; the one for reading must already hold the objects that references
 * point to, since an unknown id throws. Errors are caught per member of the owner and, when
 * reading, also per collection element, which limits what one bad value costs.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Finora.Engine.Serialization;

/// <summary>
/// Turns saved member values into JSON and back. Scene objects are written as
/// <c>{"$ref": id}</c> (ids of the document), assets, and prefabs referred to from outside the saved trees, as <c>{"$asset": key}</c> through
/// <see cref="PrefabSerializer.AssetResolver"/>, structs and serializable classes as objects of
/// their members, arrays and lists as arrays, enums by name. A value that cannot be read is
/// logged and left at the member's default; the rest of the document still loads.
/// </summary>
internal static class JsonValueCodec
{
    public const string RefKey = "$ref";
    public const string AssetKey = "$asset";

    /// <summary>Writes the saved members of <paramref name="owner"/> as a JSON object.</summary>
    public static JsonObject WriteMembers(object owner, IReadOnlyDictionary<Object, int> ids, string context)
    {
        var fields = new JsonObject();
        foreach (var member in TypeModel.For(owner.GetType()).Members)
        {
            try
            {
                // The assignment happens only after Write returns, so a member that throws is
                // absent from the result, whereas one that Write gives up on is present as null.
                fields[member.Name] = Write(member.Get(owner), member.Shape, ids, $"{context}.{member.Name}", 0);
            }
            catch (Exception e)
            {
                Debug.LogWarning($"Serializer: {context}.{member.Name} was not saved: {e.Message}");
            }
        }
        return fields;
    }

    /// <summary>Sets the members of <paramref name="owner"/> found in <paramref name="fields"/>; unknown names are logged.</summary>
    public static void ReadMembers(object owner, JsonObject fields, IReadOnlyDictionary<int, Object> objects, string context)
    {
        var model = TypeModel.For(owner.GetType());
        foreach (var (name, node) in fields)
        {
            var member = model.Find(name);
            if (member == null)
            {
                Debug.LogWarning($"Serializer: {context} has no saved member \"{name}\"; the value is ignored");
                continue;
            }
            try
            {
                // Read finishes before Set is called, so a value that fails to read leaves the
                // member as it was. Members the document does not mention are not touched either.
                member.Set(owner, Read(node, member.Shape, objects, $"{context}.{name}", 0));
            }
            catch (Exception e)
            {
                Debug.LogWarning($"Serializer: {context}.{name} could not be read: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Depth counts nested composites only: the owner's members start at 0, a composite passes
    /// depth + 1 to its members, and collections pass their own depth on. The context string, such
    /// as "Owner.items[2].x", serves only the log messages.
    /// </summary>
    private static JsonNode? Write(object? value, ValueShape shape, IReadOnlyDictionary<Object, int> ids, string context, int depth)
    {
        if (value == null) return null;
        switch (shape.Kind)
        {
            case ValueKind.Primitive:
            case ValueKind.Enum:
                return JsonScalars.Write(value);
            case ValueKind.SceneObject:
                var target = (Object)value;
                // An object that the engine counts as null can still be a non-null C# reference;
                // it is saved as null without a warning.
                if (Object.IsNull(target)) return null;
                // The id map is asked before the asset resolver, so an object inside the saved
                // trees is written as a reference within the document, for example {"$ref": 7},
                // even if it also has an asset key.
                if (ids.TryGetValue(target, out var id)) return new JsonObject { [RefKey] = id };
                // Outside the saved trees only assets (prefab templates) can be named.
                if (PrefabSerializer.AssetResolver?.GetKey(target) is { } prefabKey) return new JsonObject { [AssetKey] = prefabKey };
                Debug.LogWarning($"Serializer: {context} refers to \"{target.name}\" outside the saved objects; saved as null");
                return null;
            case ValueKind.Asset:
                var key = PrefabSerializer.AssetResolver?.GetKey(value);
                if (key != null) return new JsonObject { [AssetKey] = key };
                Debug.LogWarning($"Serializer: {context} holds a {value.GetType().Name} without an asset key; saved as null");
                return null;
            case ValueKind.Composite:
                // The limit also ends composites that refer back to themselves, which would
                // otherwise recurse without end.
                if (depth >= ValueCopier.MaxDepth)
                {
                    Debug.LogWarning($"Serializer: {context} is nested deeper than {ValueCopier.MaxDepth} levels; saved as null");
                    return null;
                }
                var composite = new JsonObject();
                foreach (var member in TypeModel.For(value.GetType()).Members)
                    composite[member.Name] = Write(member.Get(value), member.Shape, ids, $"{context}.{member.Name}", depth + 1);
                return composite;
            case ValueKind.Array:
            case ValueKind.List:
                var elementShape = ValueShape.Of(shape.Element!);
                var array = new JsonArray();
                var index = 0;
                foreach (var item in (IEnumerable)value) array.Add(Write(item, elementShape, ids, $"{context}[{index++}]", depth));
                return array;
            default:
                return null;
        }
    }

    private static object? Read(JsonNode? node, ValueShape shape, IReadOnlyDictionary<int, Object> objects, string context, int depth)
    {
        if (node == null) return null;
        switch (shape.Kind)
        {
            case ValueKind.Primitive:
            case ValueKind.Enum:
                return JsonScalars.Read(node, shape.Plain);
            // This case must stay ahead of the plain SceneObject case: a scene object member may
            // hold {"$asset": key} instead of an id, and the next case would throw for lack of
            // "$ref".
            case ValueKind.SceneObject when node[AssetKey] != null:
                return ReadAsset(node, shape, context);
            case ValueKind.SceneObject:
                {
                    var id = node[RefKey]?.GetValue<int>() ?? throw new JsonException($"expected {{\"{RefKey}\": id}}");
                    if (!objects.TryGetValue(id, out var target)) throw new JsonException($"no object with id {id} in the document");
                    // The id may name an object of another type, for instance after a member's
                    // type was changed, so the type is checked here, where the message can name
                    // both types.
                    if (!shape.Plain.IsInstanceOfType(target)) throw new JsonException($"object {id} is a {target.GetType().Name}, not a {shape.Plain.Name}");
                    return target;
                }
            case ValueKind.Asset:
                return ReadAsset(node, shape, context);
            case ValueKind.Composite:
                {
                    if (node is not JsonObject fields) throw new JsonException($"expected an object for {shape.Plain.Name}");
                    // Mirrors the limit in Write, so a hand-made document cannot nest composites
                    // deeper than a saved one.
                    if (depth >= ValueCopier.MaxDepth) return null;
                    // The JSON object carries no type name, so the instance is created from the
                    // declared shape.
                    var model = TypeModel.For(shape.Plain);
                    var instance = model.Create();
                    foreach (var (name, value) in fields)
                    {
                        var member = model.Find(name);
                        // Unknown names inside a composite are skipped silently, unlike those of
                        // the owner in ReadMembers. Members missing from the JSON keep what Create
                        // gave them.
                        if (member == null) continue;
                        member.Set(instance, Read(value, member.Shape, objects, $"{context}.{name}", depth + 1));
                    }
                    return instance;
                }
            case ValueKind.Array:
                {
                    if (node is not JsonArray items) throw new JsonException("expected an array");
                    var elementShape = ValueShape.Of(shape.Element!);
                    var array = Array.CreateInstance(shape.Element!, items.Count);
                    // Elements keep their positions: if the second of three ints is bad, the array
                    // still has length 3, with 0 at index 1.
                    for (var i = 0; i < items.Count; i++) array.SetValue(ReadElement(items[i], elementShape, objects, $"{context}[{i}]", depth), i);
                    return array;
                }
            case ValueKind.List:
                {
                    if (node is not JsonArray items) throw new JsonException("expected an array");
                    var elementShape = ValueShape.Of(shape.Element!);
                    var list = (IList)TypeModel.For(shape.Plain).Create();
                    for (var i = 0; i < items.Count; i++) list.Add(ReadElement(items[i], elementShape, objects, $"{context}[{i}]", depth));
                    return list;
                }
            default:
                return null;
        }
    }

    private static object? ReadAsset(JsonNode node, ValueShape shape, string context)
    {
        // A node that is not an object, or a key that is not text, throws
        // InvalidOperationException from the JSON library; ReadElement and ReadMembers both catch
        // it.
        var key = node[AssetKey]?.GetValue<string>() ?? throw new JsonException($"expected {{\"{AssetKey}\": key}}");
        var asset = PrefabSerializer.AssetResolver?.Load(key, shape.Plain);
        if (asset == null) Debug.LogWarning($"Serializer: {context}: asset \"{key}\" not found");
        // The resolver returns a plain object, so an asset of the wrong type is turned into null
        // before it can reach the member.
        return asset != null && shape.Plain.IsInstanceOfType(asset) ? asset : null;
    }

    // A bad element becomes the element type's default instead of losing the whole collection.
    private static object? ReadElement(JsonNode? node, ValueShape shape, IReadOnlyDictionary<int, Object> objects, string context, int depth)
    {
        try
        {
            var value = Read(node, shape, objects, context, depth);
            // Null is replaced too, because a List<int> refuses a null item: [1, null, 3] is read
            // as 1, 0, 3.
            return value ?? DefaultOf(shape);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Other exception types pass through to ReadMembers, where the whole member is
            // skipped.
            Debug.LogWarning($"Serializer: {context} could not be read: {e.Message}");
            return DefaultOf(shape);
        }
    }

    /// <summary>
    /// Non-nullable value types need a real instance; reference types and nullable ones such as
    /// int? can hold null.
    /// </summary>
    private static object? DefaultOf(ValueShape shape) =>
        shape.Type.IsValueType && Nullable.GetUnderlyingType(shape.Type) == null ? TypeModel.For(shape.Type).Create() : null;
}
