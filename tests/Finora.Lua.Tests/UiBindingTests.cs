/*
 * Builds UI from Lua on a headless 1920 by 1080 screen and checks the values scripts read back,
 * the draw commands of a frame and the errors for unknown components. The constructor creates a
 * scaled canvas and a global `child` function, and the later chunks rely on both. Tests that
 * depend on scaling or drawing step the host first, since a frame has to pass before those results
 * can be read.
 */
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Lua.Tests;

/// <summary>UI built from Lua: the classes, nested enums, properties and a mesh effect written in Lua.</summary>
public sealed class UiBindingTests : EngineLuaTestBase
{
    /// <summary>
    /// The screen is twice the reference resolution of 960 by 540 in both directions, so the scale
    /// factor is 2 whatever the balance between width and height.
    /// </summary>
    public UiBindingTests() : base(new HeadlessRenderBackend(1920, 1080))
    {
        // These names are globals so that chunks loaded later can use them. `child` puts a new
        // component under the given parent, or under the canvas when none is given. It passes
        // false to `SetParent`, so the child keeps its local position and scale rather than its
        // place in the world.
        Lua.DoString("""
            canvas = GameObject("Canvas"):AddComponent("Canvas")
            scaler = canvas.gameObject:AddComponent("CanvasScaler")
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize
            scaler.referenceResolution = Vector2(960, 540)
            scaler.matchWidthOrHeight = 0.5
            function child(kind, name, parent)
              local c = GameObject(name):AddComponent(kind)
              c.transform:SetParent(parent or canvas.transform, false)
              return c
            end
            """);
    }

    /// <summary>
    /// Several results combine more than one property. The screen point (970, 545) lies 10 pixels
    /// right of the centre at 960, which is 5 units at a scale of 2. The padding's third value is
    /// the top, so 3 plus a spacing of 5 gives 8. In the dropdown row the listener sees 1, there
    /// are two options and "Hard" has four letters: 10 + 2 + 4 = 16.
    /// </summary>
    [Theory]
    [InlineData("scale factor from the scaler", "return canvas.scaleFactor", 2.0)]
    [InlineData("image type through the nested enum", "local i = child('Image', 'i') i.type = Image.Type.Filled i.fillMethod = Image.FillMethod.Radial90 i.fillAmount = 0.5 return i.type == Image.Type.Filled and i.fillAmount", 0.5)]
    [InlineData("text properties", "local t = child('Text', 't') t.text = '中文 text' t.fontSize = 30 t.alignment = TextAnchor.MiddleCenter return t.text", "中文 text")]
    [InlineData("layout group padding", "local g = child('VerticalLayoutGroup', 'g') g.padding = RectOffset(1, 2, 3, 4) g.spacing = 5 return g.padding.top + g.spacing", 8.0)]
    [InlineData("screen point in a rect", "local i = child('Image', 'i') i.rectTransform.sizeDelta = Vector2(100, 100) local p = RectTransformUtility.ScreenPointToLocalPointInRectangle(i.rectTransform, Vector2(970, 545), nil) return p.x", 5.0)]
    [InlineData("material properties", "local m = Material(Shader.Find('UI/Default')) m:SetInt('_MaskType', 2) m:SetVector('_Origin0', Vector4(1, 2, 3, 4)) return m:GetInt('_MaskType') + m:GetVector('_Origin0').w", 6.0)]
    [InlineData("relative bounds", "local a = child('RectTransform', 'a') a.sizeDelta = Vector2(200, 100) local b = RectTransformUtility.CalculateRelativeRectTransformBounds(a) return b.size.x", 200.0)]
    [InlineData("canvas group through AddComponent", "local g = child('CanvasGroup', 'g') g.alpha = 0.25 g.interactable = false g.ignoreParentGroups = true return g.alpha + (g.blocksRaycasts and 1 or 0)", 1.25)]
    [InlineData("canvas group turning a button off", "local g = child('CanvasGroup', 'g') local b = child('Image', 'b', g.transform).gameObject:AddComponent('Button') g.interactable = false return b:IsInteractable()", false)]
    [InlineData("shadow on an image", "local i = child('Image', 'i') local s = i.gameObject:AddComponent('Shadow') s.effectDistance = Vector2(3, -4) s.effectColor = Color(0, 0, 0, 1) s.useGraphicAlpha = false return s.effectDistance.y", -4.0)]
    [InlineData("outline on a text", "local t = child('Text', 't') local o = t.gameObject:AddComponent('Outline') o.effectDistance = Vector2(2, 2) return o.effectDistance.x", 2.0)]
    [InlineData("aspect ratio fitter", "local f = child('AspectRatioFitter', 'f') f.aspectMode = AspectRatioFitter.AspectMode.WidthControlsHeight f.aspectRatio = 2 return f.aspectRatio", 2.0)]
    [InlineData("font loaded from a file on a text", "local t = child('Text', 't') t.font = Font.LoadFromFile('/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf') return t.font.name", "DejaVuSans")]
    [InlineData("dropdown options and value", "local d = child('Image', 'd').gameObject:AddComponent('Dropdown') local seen = -1 d.onValueChanged:AddListener(function(v) seen = v end) d:AddOption('Easy') d.options:Add(Dropdown.OptionData('Hard')) d.value = 1 return seen * 10 + d.options.Count + #d.options:get_Item(1).text", 16.0)]
    public void Ui_classes_work_from_Lua(string _, string chunk, object expected)
    {
        // One frame runs before the chunk so that the scaler has been applied to the canvas. No
        // frame runs afterwards, so each row reads only what is available at once.
        Host.Step();
        Assert.Equal(expected, Lua.DoString(chunk)[0]);
    }

    [Fact]
    public void A_drawn_panel_built_in_Lua_reaches_the_frame()
    {
        // The label is a child of the masked panel, so the mask should affect how it is drawn.
        // Both locals end with this chunk, which is why the panel is later looked up by name.
        Lua.DoString("""
            local panel = child("Image", "panel")
            panel.rectTransform.sizeDelta = Vector2(100, 50)
            panel.color = Color(1, 0, 0, 1)
            panel.gameObject:AddComponent("Mask")
            local label = child("Text", "label", panel.transform)
            label.text = "hello"
            """);
        Host.Step();
        // The mask shows up as a mesh that writes the stencil, and the label as text drawn with a
        // stencil test of 1. Together they show that the parent link made in Lua reached the
        // renderer.
        Assert.Contains(Backend.LastCommands, c => c.Kind == DrawKind.Mesh && c.StencilWrite);
        Assert.Contains(Backend.LastCommands, c => c.Kind == DrawKind.Text && c.Text == "hello" && c.StencilTest == 1);
        // The local `p` still refers to the panel after it is destroyed, and `IsNull` has to
        // report true for it straight away, within the same chunk.
        Assert.Equal(true, Lua.DoString("local p = GameObject.Find('panel') Object.DestroyImmediate(p) return IsNull(p)")[0]);
        // A new frame is needed because `LastCommands` still describes the previous one. The label
        // was never destroyed by name, so its absence shows that it went with its parent.
        Host.Step();
        Assert.DoesNotContain(Backend.LastCommands, c => c.Kind == DrawKind.Text);
    }

    /// <summary>
    /// The method is called with a colon, so the object is argument 1 and the class is argument 2.
    /// An unknown name and a value of the wrong type get different messages.
    /// </summary>
    [Theory]
    [InlineData("GameObject('x'):AddComponent('NoSuchWidget')", "bad argument #2 to 'GameObject.AddComponent' (unknown class 'NoSuchWidget')")]
    [InlineData("GameObject('x'):AddComponent(42)", "bad argument #2 to 'GameObject.AddComponent' (class name or class table expected, got number)")]
    public void AddComponent_names_the_class_it_does_not_know(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString(chunk, "=snippet"));
        // `Contains` is used because the exception message may carry more text than the expected
        // part.
        Assert.Contains("snippet:1: " + message, e.Message);
    }
}
