using System.Text.Json;
using System.Text.Json.Nodes;

namespace Finora.Engine;

/// <summary>
/// Reads and writes prefabs (GameObject trees with their components' saved members) as JSON;
/// the same document layout holds the objects of a scene. See <see cref="TypeModel"/> for
/// which members are saved and <see cref="ObjectCloner"/> for the in-memory clone.
/// </summary>
public static class PrefabSerializer
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static IAssetReferenceResolver? _assetResolver;

    /// <summary>
    /// Names assets in documents. Unless set, assets of loaded asset bundles are named by their
    /// asset names (so a prefab in a bundle can use the bundle's sprites); other assets are left out.
    /// </summary>
    public static IAssetReferenceResolver? AssetResolver
    {
        get => _assetResolver ?? BundleAssetResolver.Instance;
        set => _assetResolver = value;
    }

    /// <summary>The document of a tree.</summary>
    public static JsonObject Save(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var trees = PrefabWriter.WriteTrees([root]);
        var document = (JsonObject)trees[0]!;
        trees.Clear(); // detaches the node from the array, so it can be placed in another document
        return document;
    }

    public static string ToJson(GameObject root, bool indented = true) => Save(root).ToJsonString(indented ? Indented : null);

    /// <summary>Builds a live tree from a document, under <paramref name="parent"/> or at the scene root.</summary>
    public static GameObject Load(JsonObject document, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(document);
        return PrefabReader.ReadTrees([document], parent)[0];
    }

    /// <summary>
    /// Builds a prefab asset from a document: a tree kept out of the scene whose behaviours never
    /// run (scene loads leave it alone). <see cref="Object.Instantiate{T}(T)"/> makes live copies.
    /// </summary>
    public static GameObject LoadTemplate(JsonObject document)
    {
        ArgumentNullException.ThrowIfNull(document);
        return PrefabReader.ReadTrees([document], null, asTemplates: true)[0];
    }

    /// <summary>Builds a live tree from JSON text; malformed JSON or a non-object throws <see cref="JsonException"/>.</summary>
    public static GameObject FromJson(string json, Transform? parent = null) => Load(ParseObject(json), parent);

    /// <summary>Parses a document that must be a JSON object.</summary>
    public static JsonObject ParseObject(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonNode.Parse(json) as JsonObject ?? throw new JsonException("the document is not a JSON object");
    }

    internal static JsonArray SaveTrees(IEnumerable<GameObject> roots) => PrefabWriter.WriteTrees(roots);

    internal static List<GameObject> LoadTrees(IReadOnlyList<JsonObject> nodes) => PrefabReader.ReadTrees(nodes, null);
}
