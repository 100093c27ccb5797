/*
 * Checks that a UI tree keeps its component settings through JSON and through cloning, that clones
 * own their listeners, and that a damaged prefab still loads what it can. BuildPanel makes the
 * reference tree and AssertSamePanel compares a result with the same literals, so the two must
 * change together. Listen does the pairing for widgets: it adds a listener and hands back the
 * delegate that fires it. Draw commands belong to the last frame, so Host.Step has to run before
 * they are inspected.
 */
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

public sealed class UiSerializationTests : UiTestBase
{
    /// <summary>A panel with one of each UI component, under the test canvas.</summary>
    private GameObject BuildPanel()
    {
        var panel = Add<Image>("panel", size: new Vector2(300f, 200f));
        panel.color = new Color(0.5f, 0.25f, 1f, 0.75f);
        panel.type = Image.Type.Filled;
        panel.fillMethod = Image.FillMethod.Radial180;
        panel.fillOrigin = 2;
        panel.fillAmount = 0.3f;
        panel.fillClockwise = false;
        panel.raycastTarget = false;
        // With its own graphic hidden, the mask must still write the stencil; both panel tests
        // look for that in the drawn frame.
        panel.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var group = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        // Four different sides, so an exchange of left and right, for example, fails the
        // comparison; equal numbers would hide it.
        group.padding = new RectOffset(1, 2, 3, 4);
        group.spacing = 7f;
        group.childAlignment = TextAnchor.MiddleRight;
        group.childForceExpandHeight = false;
        var fitter = panel.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var label = Add<Text>("label", panel.transform, new Vector2(200f, 40f));
        // Mixes Chinese and Latin characters, so the JSON path must bring non-ASCII text back
        // unchanged.
        label.text = "设置 Settings";
        label.fontSize = 24;
        label.alignment = TextAnchor.MiddleCenter;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.lineSpacing = 1.5f;
        var element = label.gameObject.AddComponent<LayoutElement>();
        element.preferredHeight = 40f;

        var list = Add<RectMask2D>("list", panel.transform);
        list.padding = new Vector4(1f, 2f, 3f, 4f);
        var grid = list.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(30f, 20f);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        // Sits below "list", not below the panel, so a copy that stops at direct children loses
        // it.
        var raw = Add<RawImage>("raw", list.transform);
        raw.uvRect = new Rect(0.1f, 0.2f, 0.3f, 0.4f);
        return panel.gameObject;
    }

    /// <summary>
    /// Finds children by name, one level at a time, and compares floats exactly. JSON therefore has
    /// to restore 0.3f or 0.1f to the same bits, not merely close to it.
    /// </summary>
    private static void AssertSamePanel(GameObject copy)
    {
        var panel = copy.GetComponent<Image>()!;
        Assert.Equal((new Color(0.5f, 0.25f, 1f, 0.75f), Image.Type.Filled, Image.FillMethod.Radial180, 2, 0.3f, false, false),
            (panel.color, panel.type, panel.fillMethod, panel.fillOrigin, panel.fillAmount, panel.fillClockwise, panel.raycastTarget));
        Assert.False(copy.GetComponent<Mask>()!.showMaskGraphic);
        var group = copy.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal((1, 2, 3, 4, 7f, TextAnchor.MiddleRight, false),
            (group.padding.left, group.padding.right, group.padding.top, group.padding.bottom, group.spacing, group.childAlignment, group.childForceExpandHeight));
        Assert.Equal(ContentSizeFitter.FitMode.PreferredSize, copy.GetComponent<ContentSizeFitter>()!.verticalFit);
        var label = copy.transform.Find("label")!.GetComponent<Text>()!;
        Assert.Equal(("设置 Settings", 24, TextAnchor.MiddleCenter, HorizontalWrapMode.Overflow, true, 1.5f),
            (label.text, label.fontSize, label.alignment, label.horizontalOverflow, label.resizeTextForBestFit, label.lineSpacing));
        Assert.Equal(40f, label.GetComponent<LayoutElement>()!.preferredHeight);
        var list = copy.transform.Find("list")!;
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), list.GetComponent<RectMask2D>()!.padding);
        var grid = list.GetComponent<GridLayoutGroup>()!;
        Assert.Equal((new Vector2(30f, 20f), GridLayoutGroup.Constraint.FixedColumnCount, 4), (grid.cellSize, grid.constraint, grid.constraintCount));
        Assert.Equal(new Rect(0.1f, 0.2f, 0.3f, 0.4f), list.Find("raw")!.GetComponent<RawImage>()!.uvRect);
    }

    [Fact]
    public void A_ui_tree_round_trips_through_json_under_short_type_names()
    {
        var json = PrefabSerializer.ToJson(BuildPanel());
        // The quote directly before the name is what proves it short: a namespace-qualified name
        // would not match. The single space after the colon is part of the match, so a change in
        // JSON formatting fails here too.
        Assert.Contains("\"type\": \"VerticalLayoutGroup\"", json);
        Assert.Contains("\"type\": \"Image\"", json);
        var loaded = PrefabSerializer.FromJson(json, Canvas.transform);
        AssertSamePanel(loaded);
        // Runs a frame so that Meshes() has commands drawn with the loaded panel in the scene.
        Host.Step();
        Assert.Contains(Meshes(), m => m.StencilWrite);
    }

    [Fact]
    public void Instantiate_copies_ui_components_and_their_padding_by_value()
    {
        var original = BuildPanel();
        var copy = Object.Instantiate(original, Canvas.transform);
        AssertSamePanel(copy);
        // If both groups held one padding object, this write would reach the original and the next
        // line would read 99 instead of 1.
        copy.GetComponent<VerticalLayoutGroup>()!.padding.left = 99;
        Assert.Equal(1, original.GetComponent<VerticalLayoutGroup>()!.padding.left);
        Host.Step();
        // Original and clone stand side by side under the canvas, each with one mask, so two
        // meshes write the stencil, both with value 1. A clone whose mask does not work would
        // leave the count at 1.
        Assert.Equal(2, Meshes().Count(m => m.StencilWrite && m.StencilValue == 1));
    }

    /// <summary>Two clones of one widget (from a live object or a prefab template) each have their own listeners.</summary>
    [Theory]
    [InlineData("Button", false)]
    [InlineData("Toggle", false)]
    [InlineData("Slider", false)]
    [InlineData("Dropdown", false)]
    [InlineData("Button", true)]
    public void Clones_of_a_widget_do_not_share_its_listeners(string widget, bool fromPrefab)
    {
        var original = Add<Image>("widget").gameObject;
        Listen(original, widget, () => { }); // adds the widget
        // The prefab case clones an object that has itself come out of JSON, so a listener list
        // shared at load time would show up as well.
        var source = fromPrefab ? PrefabSerializer.FromJson(PrefabSerializer.ToJson(original), Canvas.transform) : original;
        var first = Object.Instantiate(source, Canvas.transform);
        var second = Object.Instantiate(source, Canvas.transform);
        var heard = new List<string>();
        // ToList attaches all three listeners before the first event fires. If the event were
        // shared, each of the three calls would then reach all three listeners and "heard" would
        // hold nine entries instead of three.
        var fire = new[] { (first, "clone 1"), (second, "clone 2"), (source, "source") }
            .Select(p => Listen(p.Item1, widget, () => heard.Add(p.Item2))).ToList();
        foreach (var f in fire) f();
        Assert.Equal(["clone 1", "clone 2", "source"], heard);
    }

    /// <summary>Adds a listener to the widget of <paramref name="widget"/>'s type on the object (adding the widget first); returns what fires its event.</summary>
    private static Action Listen(GameObject go, string widget, Action heard)
    {
        // Each case reuses the widget if the object has one, so the first call on an object
        // creates it and calls on its clones only add a listener. Any name without its own case
        // ends up as a Dropdown.
        switch (widget)
        {
            case "Button":
                var b = go.GetComponent<Button>() ?? go.AddComponent<Button>();
                b.onClick.AddListener(heard);
                return b.onClick.Invoke;
            case "Toggle":
                var t = go.GetComponent<Toggle>() ?? go.AddComponent<Toggle>();
                t.onValueChanged.AddListener(_ => heard());
                // Invokes the event directly, so the listener runs whatever the toggle's current
                // value is; setting the value might raise nothing if it did not change.
                return () => t.onValueChanged.Invoke(true);
            case "Slider":
                var s = go.GetComponent<Slider>() ?? go.AddComponent<Slider>();
                s.onValueChanged.AddListener(_ => heard());
                return () => s.onValueChanged.Invoke(1f);
            default:
                var d = go.GetComponent<Dropdown>() ?? go.AddComponent<Dropdown>();
                d.onValueChanged.AddListener(_ => heard());
                return () => d.onValueChanged.Invoke(1);
        }
    }

    /// <summary>
    /// Four defects in one prefab: an unknown component type, a reference to an id that no
    /// component has, text where a number belongs, and an undefined enum name. Each may cost only
    /// its own component or field and must be logged exactly once.
    /// </summary>
    [Fact]
    public void A_prefab_with_unknown_types_and_broken_references_loads_the_rest_with_one_line_each()
    {
        const string json = """
        {
          "name": "login", "components": [
            { "id": 1, "type": "RectTransform", "fields": { "sizeDelta": { "x": 400, "y": 300 } } },
            { "id": 2, "type": "Canvas", "fields": { "renderMode": "ScreenSpaceCamera", "worldCamera": { "$ref": 77 }, "sortingOrder": 3 } },
            { "id": 3, "type": "Game.FancyButton", "fields": {} }
          ],
          "children": [
            { "name": "title", "components": [
              { "id": 4, "type": "RectTransform", "fields": {} },
              { "id": 5, "type": "Text", "fields": { "text": "Login", "fontSize": "big", "alignment": "NoSuchAnchor" } }
            ] }
          ]
        }
        """;
        // Loaded without a parent, since this prefab brings its own Canvas.
        var loaded = PrefabSerializer.FromJson(json);
        var canvas = loaded.GetComponent<Canvas>()!;
        Assert.Equal((RenderMode.ScreenSpaceCamera, 3), (canvas.renderMode, canvas.sortingOrder));
        Assert.Null(canvas.worldCamera);
        var title = loaded.transform.Find("title")!.GetComponent<Text>()!;
        // "text" is read although its two neighbours fail; those keep the values of a new Text, 14
        // and UpperLeft.
        Assert.Equal(("Login", 14, TextAnchor.UpperLeft), (title.text, title.fontSize, title.alignment));
        var messages = Log.Messages;
        // Single fails on zero matches and on two, so both a silent skip and a repeated message
        // are caught.
        Assert.Single(messages, m => m.Contains("Game.FancyButton"));
        Assert.Single(messages, m => m.Contains("77"));
        Assert.Single(messages, m => m.Contains("fontSize"));
        Assert.Single(messages, m => m.Contains("alignment"));
        // The damaged tree must also render: its canvas asks for a camera and has none, yet the
        // title has to be drawn.
        Host.Step(3);
        Assert.Contains(Backend.LastCommands, c => c.Text == "Login");
    }
}
