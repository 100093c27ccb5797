/*
 * Checks the JSON form of animation clips and the ways a clip travels through other assets. One
 * document is read, written and read again, and both clips must pose an object alike. Malformed
 * documents must fail with a message that names the fault. The same text is then loaded from an
 * asset bundle, and an animator using that clip is taken through prefab JSON and through
 * Instantiate.
 */
using System.Text;
using System.Text.Json;
using Finora.Engine.Animation;

namespace Finora.Engine.Tests.Animation;

public sealed class ClipDocumentTests : AnimationTestBase
{
    /// <summary>
    /// The last key, at 0.5 s, sets the clip length. At 0.25 s the tail angle crosses zero, halfway
    /// from -20 to 20, while green drops from 1 to 0 in one step.
    /// </summary>
    private const string SwimJson = """
        {
          "name": "swim", "frameRate": 30, "wrapMode": "PingPong",
          "curves": [
            { "path": "tail", "type": "Transform", "property": "localEulerAngles.z", "interpolation": "linear",
              "keys": [ { "time": 0, "value": -20 }, { "time": 0.5, "value": 20 } ] },
            { "path": "", "type": "SpriteRenderer", "property": "color.g", "interpolation": "constant",
              "keys": [ { "time": 0, "value": 1 }, { "time": 0.25, "value": 0 } ] }
          ],
          "events": [ { "time": 0.25, "functionName": "Text", "stringParameter": "stroke" } ]
        }
        """;

    [Fact]
    public void A_clip_document_reads_back_what_it_wrote()
    {
        var clip = AnimationClipDocument.Read(SwimJson);
        Assert.Equal("swim", clip.name);
        Assert.Equal(30f, clip.frameRate);
        Assert.Equal(WrapMode.PingPong, clip.wrapMode);
        Assert.Equal(0.5f, clip.length);
        var again = AnimationClipDocument.Read(AnimationClipDocument.Write(clip));
        var go = new GameObject("fish");
        go.AddComponent<SpriteRenderer>();
        new GameObject("tail").transform.SetParent(go.transform, false);
        foreach (var c in new[] { clip, again })
        {
            c.SampleAnimation(go, 0.25f);
            // DeltaAngle measures around the circle, so an angle reported just below 360 still
            // counts as zero.
            Assert.Equal(0f, Mathf.DeltaAngle(0f, go.transform.Find("tail")!.localEulerAngles.z), 3);
            Assert.Equal(0f, go.GetComponent<SpriteRenderer>()!.color.g);
            // Going back to just before the key must restore green to 1, which shows that the
            // value steps at the key and is not blended towards it.
            c.SampleAnimation(go, 0.2f);
            Assert.Equal(1f, go.GetComponent<SpriteRenderer>()!.color.g);
        }
        Assert.Equal(["stroke"], again.events.Select(e => e.stringParameter));
    }

    [Theory]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("""{"wrapMode": "Sideways"}""", "unknown wrapMode")]
    [InlineData("""{"curves": [{"type": "Transform", "property": "x", "keys": [{"time": "soon", "value": 1}]}]}""", "\"time\" must be a number")]
    [InlineData("""{"curves": [{"property": "x"}]}""", "needs a component type")]
    [InlineData("""{"events": [{"time": 1}]}""", "needs a functionName")]
    public void Malformed_clip_documents_say_what_is_wrong(string json, string message)
    {
        // Well-formed JSON with a wrong or missing value must raise JsonException as well, so a
        // caller needs to catch only one type.
        var e = Assert.Throws<JsonException>(() => AnimationClipDocument.Read(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Bundles_carry_clips_and_prefabs_keep_the_animator_states()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("fish.bundle")
            .AddAnimationClip("Assets/Anim/swim.anim", Encoding.UTF8.GetBytes(SwimJson))
            .AddAnimationClip("Assets/Anim/broken.anim", Encoding.UTF8.GetBytes("{\"wrapMode\": 5}"))
            .Build())!;
        var clip = bundle.LoadAsset<AnimationClip>("swim");
        Assert.NotNull(clip);
        Assert.Equal(WrapMode.PingPong, clip!.wrapMode);
        // Inside a bundle a bad clip does not throw: it loads as null with a log line, and its
        // neighbour still loads.
        Assert.Null(bundle.LoadAsset<AnimationClip>("broken"));
        Assert.Contains(Log.Messages, m => m.Contains("broken") && m.Contains("could not be read"));

        // The resolver is static, so it must be set before the prefab is written and read, and
        // cleared in the finally block to keep it out of other tests.
        PrefabSerializer.AssetResolver = new OneClip("anim/swim", clip);
        try
        {
            var go = new GameObject("fish");
            var animator = Animated(go, clip);
            animator.speed = 0.5f;
            var copy = PrefabSerializer.FromJson(PrefabSerializer.ToJson(go));
            var restored = copy.GetComponent<Animator>()!;
            Assert.Equal(0.5f, restored.speed);
            // The restored animator must hold the very same clip instance, obtained through the
            // resolver's key.
            Assert.Same(clip, restored.runtimeAnimatorController!.animationClips.Single());
            Assert.Equal("swim", restored.runtimeAnimatorController.states[0].name);
            var clone = Object.Instantiate(go).GetComponent<Animator>()!;
            Assert.Same(clip, clone.runtimeAnimatorController!.states[0].motion);
        }
        finally
        {
            PrefabSerializer.AssetResolver = null;
            bundle.Unload(false);
        }
    }

    /// <summary>
    /// Maps one clip to one key in both directions and answers null for anything else.
    /// </summary>
    private sealed class OneClip(string key, AnimationClip clip) : IAssetReferenceResolver
    {
        public string? GetKey(object asset) => ReferenceEquals(asset, clip) ? key : null;
        public object? Load(string name, Type type) => name == key ? clip : null;
    }
}
