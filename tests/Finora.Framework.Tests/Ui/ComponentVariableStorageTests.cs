/*
 * Checks that variables bound by LuaGameObjectVal survive being saved and loaded, and then point
 * at the new objects. Both tests build and bind the same screen, turn it into JSON, load it back
 * and let ScreenTree.AssertBound judge the result. One path goes through an asset bundle and
 * Instantiate, the other through a registered scene and a host step.
 */
using System.Text;
using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Engine.Scenes;
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Ui;

/// <summary>Component variables stored in a prefab carried through a built bundle, and in a scene document.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ComponentVariableStorageTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessRenderBackend());
    private readonly CaptureLogSink _log = new();

    public void Dispose()
    {
        // The scene registry is static, so the entry has to be taken out by hand; the bundle test
        // gets here without having registered it.
        SceneManager.Unregister("VarScene");
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_bound_prefab_round_trips_through_a_built_bundle_onto_the_instance_objects()
    {
        var source = ScreenTree.Build();
        source.AutoBind();
        var json = PrefabSerializer.ToJson(source.gameObject);
        // With the source destroyed, the bindings found later can come only from the serialized
        // data.
        Finora.Engine.Core.Object.DestroyImmediate(source.gameObject);
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("screens.bundle")
            .AddPrefab("Assets/UI/Screen.prefab", Encoding.UTF8.GetBytes(json)).Build())!;
        try
        {
            var template = bundle.LoadAsset<GameObject>("Screen")!;
            var instance = Finora.Engine.Core.Object.Instantiate(template);
            var val = instance.GetComponent<LuaGameObjectVal>()!;
            ScreenTree.AssertBound(val);
            // The template's first variable refers to the template itself, so instantiating must
            // redirect the instance's references without changing those of the template.
            Assert.Same(template.GetComponent<LuaGameObjectVal>()!.varData[0].objValue, template);
            Assert.DoesNotContain(_log.Messages, m => m.Contains("LuaGameObjectVal", StringComparison.Ordinal));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_bound_screen_round_trips_through_a_scene_document()
    {
        var source = ScreenTree.Build();
        source.AutoBind();
        // Going through ToJson and Parse makes the document pass through text, not just through
        // memory.
        var document = SceneDocument.Parse(SceneDocument.Capture("VarScene", [source.gameObject]).ToJson());
        SceneManager.Register("VarScene", document);
        SceneManager.LoadScene("VarScene");
        _host.Step();
        var val = GameObject.Find("#obj_screen")!.GetComponent<LuaGameObjectVal>()!;
        // Guards against Find returning the screen that was built above, which would pass without
        // any loading.
        Assert.NotSame(source, val);
        ScreenTree.AssertBound(val);
    }
}
