using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Finora.Engine.Scenes;

/// <summary>
/// A scene as a JSON document: <c>{"name": "...", "objects": [ GameObject trees ]}</c>, the trees in
/// the prefab layout of <see cref="PrefabSerializer"/>. Parsed once, built any number of times.
/// </summary>
public sealed class SceneDocument
{
    private readonly JsonObject _root;

    private SceneDocument(JsonObject root)
    {
        _root = root;
        Objects = root[DocumentKeys.Objects] as JsonArray ?? throw new JsonException($"a scene document needs an \"{DocumentKeys.Objects}\" array");
        if (Objects.Any(o => o is not JsonObject)) throw new JsonException($"every entry of \"{DocumentKeys.Objects}\" must be an object");
    }

    /// <summary>The name stored in the document (may differ from the name it is loaded by).</summary>
    public string name => _root[DocumentKeys.Name] is JsonValue v && v.TryGetValue<string>(out var text) ? text : "";

    internal JsonArray Objects { get; }

    /// <summary>Parses a scene document; throws <see cref="JsonException"/> when it is not one.</summary>
    public static SceneDocument Parse(string json) => new(PrefabSerializer.ParseObject(json));

    /// <summary>Reads and parses a scene file.</summary>
    public static SceneDocument Load(string path) => Parse(File.ReadAllText(path, Encoding.UTF8));

    /// <summary>A document of the given root objects and everything under them.</summary>
    public static SceneDocument Capture(string name, IEnumerable<GameObject> roots) => new(new JsonObject
    {
        [DocumentKeys.Name] = name,
        [DocumentKeys.Objects] = PrefabSerializer.SaveTrees(roots),
    });

    public string ToJson(bool indented = true) => _root.ToJsonString(new JsonSerializerOptions { WriteIndented = indented });

    /// <summary>Writes the document to a file atomically (a crash leaves the old file or the new one).</summary>
    public void Save(string path) => AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(ToJson()));

    /// <summary>Builds the document's objects as live roots; each root is activated once all exist.</summary>
    internal List<GameObject> Build() => PrefabSerializer.LoadTrees(Objects.Cast<JsonObject>().ToList());
}
