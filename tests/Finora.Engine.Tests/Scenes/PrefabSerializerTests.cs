/*
 * Exercises PrefabSerializer by saving GameObject trees to JSON, loading them back and comparing
 * the two sides. BuildPrefab supplies a tree with a filled-in Fish for the broad tests, while the
 * narrower ones build a single object or start from handwritten JSON. Problems that do not stop a
 * load are checked through the inherited Warnings, and only text that is not a document at all is
 * expected to throw. Tests with assets put a OneAsset into the static
 * PrefabSerializer.AssetResolver before saving, because both directions consult it; the base class
 * clears it again in Dispose.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Finora.Engine.Tests.Scenes;

public sealed class PrefabSerializerTests : SceneTestBase
{
    /// <summary>
    /// Builds boat &gt; hull &gt; net, with one Fish on the root and a second on the hull. The root
    /// Fish points at objects and components deeper in the tree, directly, inside a class and
    /// inside a struct, so a load has to resolve references across the whole tree. Values differ
    /// from the defaults in Fish, otherwise a member that was never saved would go unnoticed.
    /// </summary>
    private static GameObject BuildPrefab()
    {
        var root = new GameObject("boat");
        var hull = new GameObject("hull");
        hull.transform.SetParent(root.transform, false);
        hull.transform.localPosition = new Vector3(1, 2, 3);
        hull.transform.localRotation = Quaternion.Euler(0, 0, 30);
        hull.transform.localScale = new Vector3(2, 2, 1);
        var net = new GameObject("net");
        net.transform.SetParent(hull.transform, false);
        net.SetActive(false);
        net.tag = "Net";
        net.layer = 3;

        var fish = root.AddComponent<Fish>();
        fish.hp = 12;
        // JSON has no number literal for NaN, so this value forces the serializer to use some
        // other form.
        fish.speed = float.NaN;
        fish.label = "渔船 \"one\"";
        fish.kind = FishKind.Shark;
        fish.tint = new Color(1, 0.5f, 0.25f, 1);
        fish.facing = Quaternion.Euler(10, 20, 30);
        fish.target = net;
        fish.anchor = hull.transform;
        fish.buddy = hull.AddComponent<Fish>();
        fish.path = [4, 5];
        fish.scores = [1];
        fish.stats = new FishStats { level = 2, owner = hull, tags = ["a", "b"] };
        fish.history = [new FishStats { level = 7 }];
        fish.waypoint = new Waypoint { at = new Vector3(9, 9, 9), marker = net.transform };
        // Home stores into the private field _home, which is saved only because of its
        // SerializeField attribute.
        fish.Home = new Vector3(4, 4, 4);
        fish.Power = 3;
        // Marked NonSerialized; the non-zero value lets the load test tell "left out" (0) from
        // "saved" (5).
        fish.transient = 5;
        return root;
    }

    [Fact]
    public void A_prefab_survives_a_json_round_trip_unchanged()
    {
        var json = PrefabSerializer.ToJson(BuildPrefab());

        var loaded = PrefabSerializer.FromJson(json);

        // Comparing the text of two saves covers the whole tree at once, but it also requires ids
        // and member order to come out the same for the loaded copy.
        Assert.Equal(json, PrefabSerializer.ToJson(loaded));
        // Warnings about objects without an asset key are tolerated; any other entry at warning
        // level or above fails the test.
        Assert.DoesNotContain(Warnings, w => !w.Contains("without an asset key"));
    }

    [Fact]
    public void Loaded_objects_hold_the_saved_values_and_internal_references()
    {
        var loaded = PrefabSerializer.FromJson(PrefabSerializer.ToJson(BuildPrefab()));
        var fish = loaded.GetComponent<Fish>()!;
        var hull = loaded.transform.Find("hull")!;
        var net = hull.Find("net")!.gameObject;

        Assert.Equal((12, "渔船 \"one\"", FishKind.Shark, 3), (fish.hp, fish.label, fish.kind, fish.Power));
        Assert.True(float.IsNaN(fish.speed));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), fish.tint);
        Assert.Equal(new Vector3(4, 4, 4), fish.Home);
        Assert.Equal(0, fish.transient);
        // Same, not Equal: each reference must lead to the very object in the loaded tree, not to
        // a lookalike or to the source.
        Assert.Same(net, fish.target);
        Assert.Same(hull, fish.anchor);
        Assert.Same(hull.GetComponent<Fish>(), fish.buddy);
        Assert.Same(hull.gameObject, fish.stats.owner);
        Assert.Same(net.transform, fish.waypoint.marker);
        Assert.Equal(["a", "b"], fish.stats.tags);
        Assert.Equal(7, fish.history[0].level);
        Assert.Equal(new Vector3(1, 2, 3), hull.localPosition);
        Assert.Equal(new Vector3(2, 2, 1), hull.localScale);
        Assert.Equal(("Net", 3, false), (net.tag, net.layer, net.activeSelf));
        // Awake copies hp into HpAtAwake, so 12 proves the fields were filled before Awake ran.
        // Waking first would give the initial 3, and not waking at all would leave -1.
        Assert.Equal(12, fish.HpAtAwake);
    }

    [Fact]
    public void The_document_lists_saved_members_by_name_and_leaves_the_rest_out()
    {
        var document = PrefabSerializer.Save(BuildPrefab());
        var components = document["components"]!.AsArray();
        // The transform is component 0 and the Fish follows as component 1, in the order they came
        // to the object.
        var fields = components[1]!["fields"]!.AsObject();

        Assert.Equal("Transform", components[0]!["type"]!.GetValue<string>());
        Assert.Equal(typeof(Fish).FullName, components[1]!["type"]!.GetValue<string>());
        // The private field is listed under its own name, underscore included, not under the Home
        // property that wraps it.
        Assert.True(fields.ContainsKey("_home"));
        Assert.True(fields.ContainsKey("Power"));
        Assert.True(fields.ContainsKey("enabled"));
        Assert.Equal("Shark", fields["kind"]!.GetValue<string>());
        // Among these are a NonSerialized field, a private field without SerializeField, a
        // property lacking a getter or a setter, a delegate and a dictionary. The name is passed
        // as the assert message, so a failure tells which one slipped in.
        foreach (var absent in new[] { "transient", "_hidden", "Hidden", "ReadOnly", "callback", "lookup", "HpAtAwake", "name", "tag" })
            Assert.False(fields.ContainsKey(absent), absent);
    }

    [Fact]
    public void A_registered_type_name_is_written_and_read()
    {
        // Has to come before the save: the short name then takes the place of the full type name,
        // and the load maps it back to the type.
        SerializationTypes.Register<DestroyWitness>("witness");
        var go = new GameObject("w");
        go.AddComponent<DestroyWitness>();

        var json = PrefabSerializer.ToJson(go);
        var loaded = PrefabSerializer.FromJson(json);

        Assert.Contains("\"witness\"", json);
        Assert.NotNull(loaded.GetComponent<DestroyWitness>());
    }

    [Fact]
    public void A_reference_outside_the_saved_tree_is_saved_as_null_with_a_warning()
    {
        var outside = new GameObject("reef");
        var go = new GameObject("fish");
        // Ids cover only the saved tree, so a link to another root has nothing to point at and
        // becomes null; the warning names the lost object.
        go.AddComponent<Fish>().outside = outside;

        var loaded = PrefabSerializer.FromJson(PrefabSerializer.ToJson(go));

        Assert.Null(loaded.GetComponent<Fish>()!.outside);
        Assert.Contains(Warnings, w => w.Contains("outside the saved objects") && w.Contains("reef"));
    }

    [Fact]
    public void Assets_go_through_the_asset_resolver()
    {
        var texture = new Texture2D(1, 1);
        PrefabSerializer.AssetResolver = new OneAsset("tex/fish", texture);
        var go = new GameObject("fish");
        go.AddComponent<Fish>().texture = texture;

        var json = PrefabSerializer.ToJson(go);
        var loaded = PrefabSerializer.FromJson(json);

        // The space after the colon is part of the match, so this also depends on the formatting
        // ToJson uses.
        Assert.Contains("\"$asset\": \"tex/fish\"", json);
        Assert.Same(texture, loaded.GetComponent<Fish>()!.texture);
    }

    [Fact]
    public void A_prefab_referred_to_from_a_component_is_saved_as_an_asset()
    {
        var template = PrefabSerializer.LoadTemplate(PrefabSerializer.Save(new GameObject("coin")));
        PrefabSerializer.AssetResolver = new OneAsset("prefabs/coin", template);
        var spawner = new GameObject("spawner");
        // The template is not in the spawner's tree, so without a key from the resolver this link
        // would count as an outside reference.
        spawner.AddComponent<Fish>().outside = template;

        var json = PrefabSerializer.ToJson(spawner);
        var loaded = PrefabSerializer.FromJson(json);

        Assert.Contains("\"$asset\": \"prefabs/coin\"", json);
        Assert.Same(template, loaded.GetComponent<Fish>()!.outside);
    }

    [Fact]
    public void Bad_parts_are_logged_and_skipped_while_the_rest_loads()
    {
        // Each bad part sits beside a good one. System.IO.FileInfo is a real .NET type but not a
        // component, and it must get the same warning as a name that does not exist.
        const string json = """
        {
          "name": "odd", "layer": 99,
          "components": [
            { "id": 1, "type": "Transform", "fields": { "localPosition": { "x": 1, "y": 2, "z": 3 } } },
            { "id": 2, "type": "Game.NoSuchComponent", "fields": {} },
            { "id": 3, "type": "System.IO.FileInfo", "fields": {} },
            { "id": 4, "type": "Finora.Engine.Tests.Scenes.Fish",
              "fields": { "hp": "lots", "speed": 2.5, "renamed": 1, "target": { "$ref": 42 }, "path": [1, "x", 3], "label": "ok" } }
          ],
          "children": [ 5, { "name": "child" } ]
        }
        """;

        var loaded = PrefabSerializer.FromJson(json);
        var fish = loaded.GetComponent<Fish>()!;

        Assert.Equal(new Vector3(1, 2, 3), loaded.transform.localPosition);
        // The unreadable hp keeps its initial 3, while its neighbours speed and label still load.
        Assert.Equal((3, 2.5f, "ok"), (fish.hp, fish.speed, fish.label));
        // A bad list element turns into 0 instead of being dropped, so later elements keep their
        // index: [1, "x", 3] gives [1, 0, 3].
        Assert.Equal([1, 0, 3], fish.path);
        Assert.Null(fish.target);
        // Single also proves that the entry 5 in children produced no object.
        Assert.Equal("child", Assert.Single(loaded.transform.Cast<Transform>()).name);
        Assert.Equal(0, loaded.layer);
        Assert.Contains(Warnings, w => w.Contains("unknown component type \"Game.NoSuchComponent\""));
        Assert.Contains(Warnings, w => w.Contains("unknown component type \"System.IO.FileInfo\""));
        Assert.Contains(Warnings, w => w.Contains("no saved member \"renamed\""));
        Assert.Contains(Warnings, w => w.Contains(".hp could not be read"));
        Assert.Contains(Warnings, w => w.Contains("no object with id 42"));
        Assert.Contains(Warnings, w => w.Contains("layer 99"));
    }

    /// <summary>
    /// The first text is not JSON; the other two are valid JSON whose root is an array or a string
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void Text_that_is_not_a_document_is_refused(string json)
    {
        // ThrowsAny accepts subclasses, which matters because System.Text.Json throws a type
        // derived from JsonException on malformed text.
        Assert.ThrowsAny<JsonException>(() => PrefabSerializer.FromJson(json));
    }

    [Fact]
    public void A_rect_transform_round_trips()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform));
        var panel = new GameObject("panel", typeof(RectTransform));
        panel.transform.SetParent(canvas.transform, false);
        var rect = (RectTransform)panel.transform;
        rect.anchorMin = new Vector2(0.1f, 0.2f);
        rect.sizeDelta = new Vector2(30, 40);
        rect.anchoredPosition = new Vector2(-5, 5);

        var json = PrefabSerializer.ToJson(canvas);
        var loaded = (RectTransform)PrefabSerializer.FromJson(json).transform.GetChild(0);

        // localPosition is never set here, so it checks that the loaded rect arrives at the same
        // position as the source.
        Assert.Equal((rect.anchorMin, rect.sizeDelta, rect.anchoredPosition, rect.localPosition), (loaded.anchorMin, loaded.sizeDelta, loaded.anchoredPosition, loaded.localPosition));
        Assert.Equal("RectTransform", JsonNode.Parse(json)!["components"]![0]!["type"]!.GetValue<string>());
    }

    /// <summary>
    /// Resolver that knows exactly one asset. Keys are matched by reference, so an equal but
    /// distinct object gets null, and Load ignores the requested type.
    /// </summary>
    private sealed class OneAsset(string key, object asset) : IAssetReferenceResolver
    {
        public string? GetKey(object candidate) => ReferenceEquals(candidate, asset) ? key : null;

        public object? Load(string name, Type type) => name == key ? asset : null;
    }
}
