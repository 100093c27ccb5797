/*
 * Checks that a prefab loaded as a template stays out of the scene and serves as a source for
 * Object.Instantiate. The JSON comes from FishPrefabJson and is loaded directly or through an
 * asset bundle. Fish.HpAtAwake is the probe: -1 means Awake has not run, 8 means it ran on a copy
 * whose hp was already filled.
 */
using System.Text;

namespace Finora.Engine.Tests.Scenes;

public sealed class PrefabTemplateTests : SceneTestBase
{
    private static string FishPrefabJson()
    {
        var source = new GameObject("fish");
        source.AddComponent<Fish>().hp = 8;
        var json = PrefabSerializer.ToJson(source);
        // Without this the source would stay in the scene, and GameObject.Find("fish") would
        // return it in the template test.
        Object.DestroyImmediate(source);
        return json;
    }

    [Fact]
    public void A_template_stays_out_of_the_scene_and_never_wakes()
    {
        var template = PrefabSerializer.LoadTemplate(PrefabSerializer.ParseObject(FishPrefabJson()));

        Assert.DoesNotContain(template, SceneGraph.Roots);
        Assert.Equal(-1, template.GetComponent<Fish>()!.HpAtAwake);
        Assert.Null(GameObject.Find("fish"));
    }

    [Fact]
    public void Copies_of_a_template_are_live_and_a_scene_load_leaves_the_template_alone()
    {
        var template = PrefabSerializer.LoadTemplate(PrefabSerializer.ParseObject(FishPrefabJson()));
        SceneManager.Register("Main", _ => { });

        var copy = Object.Instantiate(template);
        SceneManager.LoadScene("Main");
        // The requested load happens in this step and destroys the copy, which is an ordinary
        // scene object.
        Host.Step();
        var later = Object.Instantiate(template);

        Assert.True(Object.IsNull(copy));
        Assert.True(later.activeInHierarchy);
        Assert.Equal(8, later.GetComponent<Fish>()!.HpAtAwake);
        // Being kept out of the scene must not leak into the saved active flag.
        Assert.Contains("\"active\": true", PrefabSerializer.ToJson(template));
    }

    [Fact]
    public void Prefabs_in_asset_bundles_load_as_templates()
    {
        var bytes = new AssetBundleBuilder("fish.bundle").AddPrefab("prefabs/fish.prefab", Encoding.UTF8.GetBytes(FishPrefabJson())).Build();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        try
        {
            var template = bundle.LoadAsset<GameObject>("fish")!;
            var copy = Object.Instantiate(template);

            Assert.DoesNotContain(template, SceneGraph.Roots);
            Assert.Equal(8, copy.GetComponent<Fish>()!.HpAtAwake);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
