/*
 * Builds small UI trees under the test canvas, runs frames with Host.Step and checks the
 * components by their visible outcome. Rendering is judged from generated meshes, the backend's
 * last draw commands or painted pixels, and refusals from the entries in Log. Tests that click
 * call Ready first, because raycasts hit drawn graphics only; after that Click and Key run their
 * own frames. MakeButton and MakeDropdown supply the controls, and At turns canvas points (origin
 * in the centre, y up) into screen points.
 */
using Finora.Engine.Bundles;
using Finora.Engine.Rendering;
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

/// <summary>Canvas groups, mesh effects, the aspect-ratio fitter, fonts and the dropdown.</summary>
public sealed class UiClassTests : UiEventTestBase
{
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private Button MakeButton(string name, Transform? parent = null, Vector2? position = null)
    {
        var button = Add<Image>(name, parent, new Vector2(160f, 60f), position).gameObject.AddComponent<Button>();
        var colors = button.colors;
        // Without a fade, a tint is at its final value after one frame, which the colour checks on
        // canvasRenderer rely on.
        colors.fadeDuration = 0f;
        button.colors = colors;
        return button;
    }

    /// <summary>
    /// The drawn alpha is the product of the groups from the leaf upwards, ending at one that
    /// ignores its parents: 0.5 × 0.5 = 0.25, or 0.5 alone with ignoreParentGroups. In the third
    /// row this lets the leaf show fully under an outer alpha of 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false, 0.25f)]
    [InlineData(0.5f, 0.5f, true, 0.5f)]
    [InlineData(0f, 1f, true, 1f)]
    [InlineData(1f, 0.2f, false, 0.2f)]
    public void A_canvas_group_multiplies_its_alpha_into_every_graphic_below(float outerAlpha, float innerAlpha, bool ignoreParent, float drawn)
    {
        var outer = Add<CanvasGroup>("outer", size: new Vector2(400f, 400f));
        outer.alpha = outerAlpha;
        var inner = Add<CanvasGroup>("inner", outer.transform);
        inner.alpha = innerAlpha;
        inner.ignoreParentGroups = ignoreParent;
        Add<Image>("leaf", inner.transform).color = Color.red;
        Host.Step();
        var vertex = Assert.Single(Meshes().SelectMany(m => Drawn(m)).Select(v => v.Color).Distinct());
        // 0.25 × 255 is 63.75, which no byte can hold, so one step of rounding is allowed; the
        // pixel gets two, as blending can round again.
        Assert.InRange(vertex.a, drawn * 255f - 1f, drawn * 255f + 1f);
        var pixel = Pixel(Paint(), 960, 540);
        Assert.InRange(pixel.r, drawn * 255f - 2f, drawn * 255f + 2f); // red over black
    }

    [Fact]
    public void A_canvas_group_turns_interaction_and_raycasts_off_for_its_subtree_unless_a_group_below_ignores_it()
    {
        var group = Add<CanvasGroup>("group", size: new Vector2(1000f, 400f));
        var below = MakeButton("below", position: new Vector2(300f, 0f));
        below.transform.SetAsFirstSibling(); // drawn under the group
        var plain = MakeButton("plain", group.transform, new Vector2(-300f, 0f));
        var nested = Add<CanvasGroup>("nested", group.transform, position: new Vector2(0f, 0f));
        var free = MakeButton("free", nested.transform);
        var covering = MakeButton("covering", group.transform, new Vector2(300f, 0f));
        var clicks = new List<string>();
        foreach (var b in new[] { below, plain, free, covering }) b.onClick.AddListener(() => clicks.Add(b.name));
        Ready();
        Click(At(-300f, 0f));
        Click(At(300f, 0f));
        Assert.Equal(["plain", "covering"], clicks);

        group.interactable = false;
        Host.Step();
        Assert.Equal(0.78f, plain.targetGraphic!.canvasRenderer.GetColor().r, 3); // disabled tint
        // Neither click may count, the second one because nested still inherits the switched-off
        // state. It also leaves the pointer on free for the highlight check.
        Click(At(-300f, 0f));
        Click(At(0f, 0f));
        nested.ignoreParentGroups = true;
        Host.Step();
        Assert.True(free.IsInteractable());
        Assert.Equal(0.96f, free.targetGraphic!.canvasRenderer.GetColor().r, 3); // highlighted: the pointer is on it
        Click(At(0f, 0f));
        Assert.Equal(["plain", "covering", "free"], clicks);

        // Interaction is restored first, so that only blocksRaycasts differs from the first round,
        // in which the same click went to covering.
        group.interactable = true;
        group.blocksRaycasts = false; // the pointer passes through "covering" to "below"
        Click(At(300f, 0f));
        Assert.Equal(["plain", "covering", "free", "below"], clicks);

        group.blocksRaycasts = true;
        // The group is made to block interaction again before it is destroyed, so a plain button
        // that responds proves that the removal restored it.
        group.interactable = false;
        Object.Destroy(group); // the group alone: its subtree is back to normal
        Host.Step();
        Assert.True(plain.IsInteractable());
        Click(At(-300f, 0f));
        Assert.Equal(["plain", "covering", "free", "below", "plain"], clicks);
        Assert.DoesNotContain(Log.Entries, e => e.Type == LogType.Exception);
    }

    /// <summary>
    /// A plain image is one quad of 4 vertices and 6 indices. The shadow adds one copy (8 and 12),
    /// the outline four (20 and 30).
    /// </summary>
    [Theory]
    [InlineData("shadow", 8, 12)]
    [InlineData("outline", 20, 30)]
    public void Shadow_and_outline_draw_offset_copies_beneath_the_graphic(string kind, int vertices, int indices)
    {
        var image = Add<Image>("image", size: new Vector2(100f, 100f));
        image.color = Color.red;
        Shadow effect = kind == "shadow" ? image.gameObject.AddComponent<Shadow>() : image.gameObject.AddComponent<Outline>();
        effect.effectColor = new Color(0f, 0f, 1f, 1f);
        effect.effectDistance = new Vector2(20f, -20f);
        Host.Step();
        var mesh = ((Graphic)image).Mesh;
        Assert.Equal(vertices, mesh.currentVertCount);
        Assert.Equal(indices, mesh.currentIndexCount);
        var drawn = Drawn(Assert.Single(Meshes()));
        // Triangles are painted in index order, so the copies must come first; the last 6 indices
        // are the graphic's own quad.
        Assert.All(drawn.Take(indices - 6), v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));
        Assert.All(drawn.Skip(indices - 6), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        var pixels = Paint();
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(pixels, 960, 540)); // the graphic on top
        // The image covers x 910 to 1010 and y 490 to 590 in pixels. The copy moved by (20, -20)
        // covers 930 to 1030 and 510 to 610, so this point lies on the copy but outside the image.
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(pixels, 1015, 600)); // right of and below it: the copy (y down)
        // The outline's opposite copy covers 890 to 990 and 470 to 570, which includes this point;
        // the shadow has no copy there and leaves the background black.
        Assert.Equal(kind == "outline" ? new Color32(0, 0, 255, 255) : new Color32(0, 0, 0, 255), Pixel(pixels, 905, 480)); // up-left only for the outline
        effect.enabled = false;
        Host.Step();
        Assert.Equal(4, mesh.currentVertCount);
    }

    [Fact]
    public void An_outline_on_text_draws_each_line_four_times_moved_then_the_line_itself()
    {
        var text = Add<Text>("label", size: new Vector2(400f, 100f));
        text.text = "one\ntwo";
        text.color = Color.white;
        var outline = text.gameObject.AddComponent<Outline>();
        outline.effectDistance = new Vector2(3f, 2f);
        outline.effectColor = Color.black;
        Host.Step();
        var lines = Backend.LastCommands.Where(c => c.Kind == DrawKind.Text).ToList();
        // Two lines times four copies plus the original make ten commands. They come pass by pass,
        // so index 8 is the first line of the last pass, the text itself.
        Assert.Equal(10, lines.Count);
        Assert.Equal(["one", "two", "one", "two", "one", "two", "one", "two", "one", "two"], lines.Select(c => c.Text));
        var one = lines[8];
        Assert.Equal(Color.white, one.Color);
        Assert.All(lines.Take(8), c => Assert.Equal(Color.black, c.Color));
        var offsets = lines.Where(c => c.Text == "one").Take(4).Select(c => (c.X - one.X, c.Y - one.Y)).ToList();
        Assert.Equal([(3f, -2f), (3f, 2f), (-3f, -2f), (-3f, 2f)], offsets); // y down on screen
    }

    /// <summary>
    /// The rectangle starts at 100 × 80 in a 400 × 200 parent. WidthControlsHeight gives 100 / 2 =
    /// 50 and HeightControlsWidth 80 × 2 = 160. At ratio 4, FitInParent is limited by the width
    /// (400 × 100), while EnvelopeParent must fill the height and grows to 800 × 200.
    /// </summary>
    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 2f, 100f, 50f)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 2f, 160f, 80f)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 1f, 200f, 200f)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 4f, 400f, 100f)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 1f, 400f, 400f)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 4f, 800f, 200f)]
    public void The_aspect_ratio_fitter_sizes_its_rectangle(AspectRatioFitter.AspectMode mode, float ratio, float width, float height)
    {
        var parent = Add<RectTransform>("parent", size: new Vector2(400f, 200f));
        var fitter = Add<AspectRatioFitter>("fitted", parent, new Vector2(100f, 80f), new Vector2(30f, 30f));
        fitter.aspectRatio = ratio;
        fitter.aspectMode = mode;
        Host.Step();
        var rt = (RectTransform)fitter.transform;
        Assert.Equal(width, rt.rect.width, 3);
        Assert.Equal(height, rt.rect.height, 3);
        if (mode is AspectRatioFitter.AspectMode.FitInParent or AspectRatioFitter.AspectMode.EnvelopeParent)
        {
            Assert.Equal(Vector2.zero, rt.anchoredPosition);
            parent.sizeDelta = new Vector2(200f, 200f); // follows its parent
            Host.Step();
            // In a 200 × 200 parent both fitted ratios keep the full width, 200, while the
            // enveloping width is height times ratio, 800 at ratio 4.
            Assert.Equal(mode == AspectRatioFitter.AspectMode.FitInParent ? 200f : 200f * ratio, rt.rect.width, 3);
        }
    }

    [Theory]
    [InlineData("file")]
    [InlineData("bundle")]
    [InlineData("resources")]
    public void A_font_from_a_file_or_a_bundle_is_what_its_text_is_drawn_with(string source)
    {
        var bytes = File.ReadAllBytes(FontFile);
        // A temporary directory serves as cache path and, in one case, content path. Both are
        // static settings, so the finally block clears them before the directory is deleted, even
        // after a failed assertion.
        var cache = Directory.CreateTempSubdirectory("finora-font-test-");
        Application.temporaryCachePath = cache.FullName;
        try
        {
            Font? font;
            switch (source)
            {
                case "file":
                    font = Font.LoadFromFile(FontFile);
                    break;
                case "bundle":
                    var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("fonts").AddFont("DejaVu", bytes).Build())!;
                    font = bundle.LoadAsset<Font>("DejaVu");
                    bundle.Unload(false);
                    break;
                default:
                    Directory.CreateDirectory(Path.Combine(cache.FullName, "Resources"));
                    File.Copy(FontFile, Path.Combine(cache.FullName, "Resources", "Sans.ttf"));
                    // Load finds the font by its name without extension under Resources in this
                    // path, so the path must be set before the call.
                    Application.contentPath = cache.FullName;
                    font = Engine.Assets.Resources.Load<Font>("Sans");
                    break;
            }
            Assert.NotNull(font);
            // Whatever the source, Path has to name a real file with the same bytes, also for the
            // font whose bundle was built in memory.
            Assert.Equal(bytes, File.ReadAllBytes(font!.Path));
            var text = Add<Text>("label", size: new Vector2(400f, 100f));
            text.text = "hello";
            text.font = font;
            Host.Step();
            Assert.Same(font, Assert.Single(Backend.LastCommands, c => c.Kind == DrawKind.Text).Font);
        }
        finally
        {
            Application.temporaryCachePath = null;
            Application.contentPath = null;
            cache.Delete(true);
        }
    }

    [Theory]
    [InlineData("missing", null)]
    [InlineData("not a font", "plain text, not a font")]
    [InlineData("empty", "")]
    public void A_font_that_is_not_a_font_file_is_refused_with_an_error(string _, string? content)
    {
        // The unique name keeps the missing case missing and ties the log entry to this run.
        // File.Delete does not throw when the file was not created.
        var path = Path.Combine(Path.GetTempPath(), $"finora-font-{Guid.NewGuid():N}.ttf");
        if (content is not null) File.WriteAllText(path, content);
        try
        {
            Assert.Null(Font.LoadFromFile(path));
            Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains(path));
            if (content is not null) Assert.Null(Font.FromBytes(File.ReadAllBytes(path), "bad"));
        }
        finally { File.Delete(path); }
    }

    /// <summary>A dropdown with a caption and a template: list > item (toggle with a label).</summary>
    private Dropdown MakeDropdown(params string[] options)
    {
        var image = Add<Image>("dropdown", size: new Vector2(200f, 40f), position: new Vector2(0f, 200f));
        var dropdown = image.gameObject.AddComponent<Dropdown>();
        dropdown.captionText = Add<Text>("caption", image.transform, new Vector2(200f, 40f));
        var template = Add<Image>("template", image.transform, new Vector2(200f, 300f));
        var rt = template.rectTransform;
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0f, -20f); // hangs below the caption
        var content = Add<RectTransform>("content", rt, new Vector2(200f, 40f));
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        // The anchors now stretch across the template's width, so the size's x is a difference
        // from it: 0 means full width, and 40 is one item's height.
        content.sizeDelta = new Vector2(0f, 40f);
        content.anchoredPosition = Vector2.zero;
        var item = Add<Image>("item", content, new Vector2(200f, 40f));
        var toggle = item.gameObject.AddComponent<Toggle>();
        toggle.graphic = Add<Image>("check", item.transform, new Vector2(20f, 20f));
        dropdown.itemText = Add<Text>("label", item.transform, new Vector2(150f, 40f));
        dropdown.template = rt;
        // While inactive, the template is neither drawn nor found by GetComponentsInChildren, so
        // its item does not mix with those of the opened list.
        template.gameObject.SetActive(false);
        dropdown.AddOptions(options.ToList());
        return dropdown;
    }

    [Fact]
    public void A_dropdown_opens_its_list_on_a_click_and_a_picked_item_sets_the_value()
    {
        var dropdown = MakeDropdown("Easy", "Normal", "Hard");
        var changes = new List<int>();
        dropdown.onValueChanged.AddListener(changes.Add);
        Ready();
        Assert.Equal("Easy", dropdown.captionText!.text);
        Click(At(0f, 200f));
        Assert.True(dropdown.IsExpanded);
        Host.Step();
        var labels = Backend.LastCommands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(["Easy", "Easy", "Normal", "Hard"], labels); // caption, then the list over it
        var items = dropdown.GetComponentsInChildren<Toggle>().Where(t => t.name.StartsWith("Item")).ToList();
        Assert.Equal([true, false, false], items.Select(t => t.isOn));
        // Items hang one below the other from the caption's bottom edge (y 180): "Normal" from 140 down to 100.
        Click(At(0f, 120f));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.value);
        Assert.Equal([1], changes);
        Assert.Equal("Normal", dropdown.captionText.text);
        Host.Step(2);
        Assert.DoesNotContain(dropdown.GetComponentsInChildren<Toggle>(), t => t.name.StartsWith("Item"));
        Assert.Null(GameObject.Find("Blocker"));
    }

    [Theory]
    [InlineData("click outside")]
    [InlineData("escape")]
    [InlineData("click on the dropdown")]
    [InlineData("destroyed")]
    public void An_open_dropdown_closes_unchanged_without_a_pick(string how)
    {
        var dropdown = MakeDropdown("A", "B");
        var changes = 0;
        dropdown.onValueChanged.AddListener(_ => changes++);
        Ready();
        Click(At(0f, 200f));
        Assert.True(dropdown.IsExpanded);
        Host.Step();
        switch (how)
        {
            case "escape": Key(KeyCode.Escape); break;
            case "click outside": Click(At(600f, -400f)); break;
            case "destroyed":
                // The owner goes away while its list is open. The blocker must go with it, and the
                // method returns here since no dropdown is left for the checks below.
                Object.Destroy(dropdown.gameObject);
                Host.Step(2);
                Assert.Null(GameObject.Find("Blocker"));
                Assert.DoesNotContain(Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
                return;
            default: Click(At(0f, 200f)); break;
        }
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.value);
        Assert.Equal(0, changes);
        Host.Step();
        Click(At(0f, 200f)); // and opens again
        Assert.True(dropdown.IsExpanded);
    }

    [Fact]
    public void A_dropdown_value_stays_within_its_options_and_the_template_must_hold_an_item()
    {
        var dropdown = MakeDropdown("A", "B", "C");
        var changes = new List<int>();
        dropdown.onValueChanged.AddListener(changes.Add);
        // With three options the value is held to 0 to 2, so 7 becomes 2 and -3 becomes 0. Both
        // are changes and are reported; SetValueWithoutNotify moves the caption to B without a
        // report.
        dropdown.value = 7;
        dropdown.value = -3;
        dropdown.SetValueWithoutNotify(1);
        Assert.Equal([2, 0], changes);
        Assert.Equal("B", dropdown.captionText!.text);
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.value);
        Assert.Equal("", dropdown.captionText.text);

        // Show without a template must log an error and leave the dropdown closed rather than
        // throw.
        dropdown.template = null;
        Ready();
        dropdown.Show();
        Assert.False(dropdown.IsExpanded);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("template"));
    }
}
