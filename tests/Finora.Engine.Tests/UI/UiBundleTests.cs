/*
 * Packs a sprite and a UI prefab into an asset bundle in memory, loads it back and puts the page
 * on the test canvas. The test follows the sprite reference from the prefab JSON to the bundle's
 * own sprite, through one frame of layout and drawing, and back into JSON. The bundle stays loaded
 * until the last check because the page uses its sprite.
 */
using System.Text;
using Finora.Engine.Tests.Bundles;
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

public sealed class UiBundleTests : UiTestBase
{
    /// <summary>
    /// The panel path must match the name given to AddSprite below, or the reference would not
    /// resolve. The path nothing.png is left out of the bundle to exercise the failing lookup.
    /// </summary>
    private const string LoginPrefab = """
    {
      "name": "LoginPage",
      "components": [
        { "id": 1, "type": "RectTransform", "fields": { "sizeDelta": { "x": 600, "y": 400 } } },
        { "id": 2, "type": "Image", "fields": { "sprite": { "$asset": "Assets/UI/panel.png" }, "type": "Sliced" } },
        { "id": 3, "type": "VerticalLayoutGroup", "fields": { "padding": { "left": 20, "right": 20, "top": 30, "bottom": 30 }, "spacing": 10, "childForceExpandHeight": false } }
      ],
      "children": [
        { "name": "Title", "components": [
          { "id": 4, "type": "RectTransform", "fields": {} },
          { "id": 5, "type": "Text", "fields": { "text": "登录 Login", "fontSize": 32, "alignment": "MiddleCenter" } },
          { "id": 6, "type": "LayoutElement", "fields": { "preferredHeight": 60 } }
        ] },
        { "name": "Missing", "components": [
          { "id": 7, "type": "RectTransform", "fields": {} },
          { "id": 8, "type": "Image", "fields": { "sprite": { "$asset": "Assets/UI/nothing.png" } } }
        ] }
      ]
    }
    """;

    [Fact]
    public void A_login_page_prefab_loads_from_its_bundle_with_the_bundles_sliced_sprite()
    {
        var bytes = new AssetBundleBuilder("login.bundle")
            .AddSprite("Assets/UI/panel.png", AssetBundleTests.Png(16, 16, Color.white), pixelsPerUnit: 100f, border: new Vector4(4, 5, 6, 7))
            .AddPrefab("Assets/UI/LoginPage.prefab", Encoding.UTF8.GetBytes(LoginPrefab))
            .Build();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        try
        {
            var template = bundle.LoadAsset<GameObject>("LoginPage")!;
            var page = Object.Instantiate(template, Canvas.transform);
            var image = page.GetComponent<Image>()!;
            Assert.Same(bundle.LoadAsset<Sprite>("panel"), image.sprite);
            Assert.Equal(new Vector4(4, 5, 6, 7), image.sprite!.border);
            Assert.Equal(Image.Type.Sliced, image.type);
            // An unresolved sprite leaves the Image in place with a null sprite and logs the path,
            // while the rest of the page still loads.
            Assert.Null(page.transform.Find("Missing")!.GetComponent<Image>()!.sprite);
            Assert.Contains(Log.Messages, m => m.Contains("Assets/UI/nothing.png"));
            Host.Step();
            // The four borders cut the sprite into a 3 × 3 grid of quads with four vertices each,
            // 36 in all.
            Assert.Equal(9 * 4, image.Mesh.currentVertCount);
            var title = page.transform.Find("Title")!;
            // The width is 600 - 20 - 20 = 560 after the padding. The height is the preferred 60
            // of the LayoutElement, which is not stretched because childForceExpandHeight is
            // false.
            Assert.Equal(new Vector2(560f, 60f), ((RectTransform)title).rect.size);
            Assert.Contains(Backend.LastCommands, c => c.Text == "登录 Login");
            // Saved again, the sprite keeps its bundle name.
            Assert.Contains("\"$asset\": \"Assets/UI/panel.png\"", PrefabSerializer.ToJson(page));
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
