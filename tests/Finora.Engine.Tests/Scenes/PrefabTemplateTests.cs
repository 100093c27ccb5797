using System.Text;

namespace Finora.Engine.Tests.Scenes;

public sealed class PrefabTemplateTests : SceneTestBase
{
    private static byte[] FishBundle()
    {
        var source = new GameObject("fish");
        source.AddComponent<Fish>().hp = 8;
        var json = PrefabSerializer.ToJson(source);
        Object.DestroyImmediate(source);
        return new AssetBundleBuilder("fish.bundle").AddPrefab("prefabs/fish.prefab", Encoding.UTF8.GetBytes(json)).Build();
    }

    [Fact]
    public void A_bundle_prefab_never_wakes_and_its_copies_are_live_after_a_scene_load()
    {
        var bundle = AssetBundle.LoadFromMemory(FishBundle())!;
        try
        {
            SceneManager.Register("Main", _ => { });
            var template = bundle.LoadAsset<GameObject>("fish")!;
            var copy = Object.Instantiate(template);
            SceneManager.LoadScene("Main");
            Host.Step();
            var later = Object.Instantiate(template);

            Assert.Equal(-1, template.GetComponent<Fish>()!.HpAtAwake);
            Assert.False(template.activeInHierarchy);
            Assert.True(Object.IsNull(copy));
            Assert.True(later.activeInHierarchy);
            Assert.Null(later.transform.parent);
            Assert.Equal(8, later.GetComponent<Fish>()!.HpAtAwake);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
