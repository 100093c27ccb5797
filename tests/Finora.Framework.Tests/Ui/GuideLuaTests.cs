/*
 * Drives the guide components from Lua, to show that scripts can add them, set their fields and
 * receive their callbacks. The constructor boots a LuaWorld with the script below, and the tests
 * call its global functions by name and compare the strings they return. For the masks, mouse
 * input is injected step by step while Lua handlers add to the table seen, which is then read back
 * as one line. That table is not cleared within a test, so later expectations repeat the earlier
 * entries.
 */
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests.Ui;

/// <summary>The background fit and the text gradient as the game's scripts use them.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class GuideLuaTests : IDisposable
{
    /// <summary>
    /// Each function formats its result into one string, so a test can check several fields and
    /// their Lua conversion with one comparison. Lesson leaves out events of kind 5, which come
    /// while the drag moves, so the expected text does not depend on the number of mouse steps.
    /// </summary>
    private const string MainLua = """
        function Main() end
        function Fit()
            local bg = GameObject("BG"):AddComponent("UIBGAdapter")
            bg.BGMaxWidth = 1800
            bg.ResolutionHeight = 1080
            bg.ResolutionWidth = 1600
            bg:UpdateBGResolution()
            local s = bg.transform.localScale
            return string.format("%.4f %g %g %g", s.x, bg.BGMaxWidth, bg.ResolutionHeight, bg.ResolutionWidth)
        end
        function Shade()
            local go = GameObject("Title")
            local text = go:AddComponent("Text")
            text.text = "FINORA"
            local fg = go:AddComponent("FontGradient")
            fg.topColor = Color32(255, 200, 0, 255)
            fg.bottomColor = Color32(20, 40, 60, 128)
            fg.useGraphicAlpha = false
            local top, bottom = fg.topColor, fg.bottomColor
            return string.format("%d,%d,%d,%d %d,%d,%d,%d %s", top.r, top.g, top.b, top.a, bottom.r, bottom.g, bottom.b, bottom.a, tostring(fg.useGraphicAlpha))
        end
        seen = {}
        local function rect(name, parent, x, y, w, h)
            local rt = GameObject(name):AddComponent("RectTransform")
            rt:SetParent(parent, false)
            rt.sizeDelta = Vector2(w, h)
            rt.anchoredPosition = Vector2(x, y)
            return rt
        end
        local function screen()
            local es = GameObject("EventSystem")
            es:AddComponent("EventSystem")
            es:AddComponent("StandaloneInputModule")
            local canvas = GameObject("Canvas"):AddComponent("Canvas")
            canvas.gameObject:AddComponent("GraphicRaycaster")
            return canvas
        end
        function Mask()
            local canvas = screen()
            local button = rect("Enter", canvas.transform, 300, 0, 200, 100).gameObject:AddComponent("Button")
            button.gameObject:AddComponent("Image")
            button.onClick:AddListener(function() seen[#seen + 1] = "clicked" end)
            local mask = rect("Mask", canvas.transform, 0, 0, 0, 0).gameObject:AddComponent("HollowMask")
            mask.color = Color(0, 0, 0, 0.8)
            mask.target = button.transform
            mask.eventHandler = function(m, data, kind, inHole)
                seen[#seen + 1] = string.format("%d:%s", kind, tostring(inHole))
            end
            local h = mask.hollow
            return string.format("%s %s %.0fx%.0f %s %s", tostring(mask.passEventToTarget), h.name, h.sizeDelta.x, h.sizeDelta.y,
                tostring(mask.testCollider), tostring(mask.ignoreChild))
        end
        function Lesson()
            local canvas = screen()
            local from = rect("Handle", canvas.transform, 0, -300, 100, 100).gameObject:AddComponent("Image")
            local to = rect("Ring", canvas.transform, 0, 200, 100, 100).gameObject:AddComponent("Image")
            local mask = rect("Mask", canvas.transform, 0, 0, 0, 0).gameObject:AddComponent("DragHollowMask")
            mask.dragTarget = from.transform
            mask.endTarget = to.transform
            mask.eventHandler = function(m, data, kind, onTarget)
                if kind ~= 5 then seen[#seen + 1] = string.format("%d:%s:%s", kind, tostring(onTarget), tostring(m.m_IsDraggingTarget)) end
            end
            return string.format("%.0fx%.0f", mask.hollow.sizeDelta.x, mask.hollow.sizeDelta.y)
        end
        function Scroll()
            local r = GameObject("Water"):AddComponent("SpriteRenderer")
            r.sharedMaterial = Material(Shader.Default)
            local s = r.gameObject:AddComponent("SM_UVScroller")
            s.speedX, s.speedY, s.targetMaterialSlot = 0.25, -0.5, 0
            return s
        end
        function Seen() return table.concat(seen, " ") end
        """;

    private readonly LuaWorld _world = new(MainLua);

    public GuideLuaTests() => _world.Boot();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Takes the first value the Lua function returns; the cast throws if that is not a string, so
    /// the function has to format its result itself.
    /// </summary>
    private string Call(string function) => (string)_world.Manager.lua!.DoString("return " + function + "()")[0]!;

    [Fact]
    public void ScriptsFitABackground()
    {
        // 1920 × 1080 is wider than artwork 1800 wide at 1080: the background grows to 1920 / 1800.
        Assert.Equal("1.0667 1800 1080 1600", Call("Fit"));
        // The first three numbers are 1800 / 1080, 1920 / 1080 and the resulting scale 1920 /
        // 1800.
        Assert.Contains("1.6666666|1.7777778|1.0666667|1", _world.Box.Log.Messages);
    }

    // A screen point (origin bottom-left) at an offset from the screen's centre.
    private static Vector2 Centre(float x, float y) => new(Screen.width / 2f + x, Screen.height / 2f + y);

    /// <summary>
    /// Performs a click when both points are equal and a drag otherwise. The host is stepped after
    /// each change, so that move, press and release are each seen in a frame of their own.
    /// </summary>
    private void Press(Vector2 from, Vector2 to)
    {
        // The injected mouse counts y from the top while these points count from the bottom, so y
        // is flipped; on a screen 1080 high, 240 becomes 840.
        Input.Inject.MouseMove(from.x, Screen.height - from.y);
        _world.Host.Step();
        Input.Inject.MouseButton(0, true);
        _world.Host.Step();
        // A person's drag leaves the press point in small steps first: the drag begins there.
        if (from != to)
        {
            // Twelve pixels along the drag direction. The check above keeps a click out of here,
            // since equal points have no direction.
            var start = from + (to - from).normalized * 12f;
            Input.Inject.MouseMove(start.x, Screen.height - start.y);
            _world.Host.Step();
        }
        // Moves in quarters of the way and ends exactly on the target: from -300 to 200 the stops
        // are -175, -50, 75 and 200.
        for (var i = 1; i <= 4 && from != to; i++)
        {
            var p = Vector2.Lerp(from, to, i / 4f);
            Input.Inject.MouseMove(p.x, Screen.height - p.y);
            _world.Host.Step();
        }
        Input.Inject.MouseButton(0, false);
        _world.Host.Step();
    }

    [Fact]
    public void ScriptsMaskAScreenSoThatOnlyAClickInTheHoleGoesThrough()
    {
        // The hole has the size of the button, and the last two values show the mask's settings
        // before any script changes them.
        Assert.Equal("true Hollow 200x100 false false", Call("Mask"));
        _world.Host.Step(2);
        // The button spans 200 to 400 from the centre, so this click hits the mask alone and
        // "clicked" must be missing.
        Press(Centre(0f, 0f), Centre(0f, 0f));
        Assert.Equal("2:false 3:false 4:false", Call("Seen"));
        Press(Centre(300f, 0f), Centre(300f, 0f));
        // The first three entries are from the earlier click. In the second, the button's own
        // handler runs after the mask reports 3 and before it reports 4.
        Assert.Equal("2:false 3:false 4:false 2:true 3:true clicked 4:true", Call("Seen"));
    }

    [Fact]
    public void ScriptsRunADragLessonThatEndsOnlyOnTheEndTarget()
    {
        // One hole over both targets: 100 wide, from the handle's bottom to the ring's top.
        Assert.Equal("100x600", Call("Lesson"));
        _world.Host.Step(2);
        // The handle lies around -300 and the ring around 200. The first drag starts right but
        // stops at the centre, the second ends on the ring but starts beside the handle, and only
        // the third does both.
        Press(Centre(0f, -300f), Centre(0f, 0f));
        Press(Centre(0f, 0f), Centre(0f, 200f));
        Press(Centre(0f, -300f), Centre(0f, 200f));
        Assert.Equal("13:true:true 14:false:true 13:false:false 14:false:false 13:true:true 14:true:true", Call("Seen"));
    }

    [Fact]
    public void ScriptsScrollAMaterialsTexture()
    {
        // The scroller is kept in a Lua global so that the second script can still reach it after
        // the steps.
        _world.Manager.lua!.DoString("scroller = Scroll()");
        // Thirty steps of 0.1 make 3 seconds: x is 0.25 × 3 = 0.75, and y is -0.5 × 3 = -1.5,
        // which wraps to 0.5.
        _world.Host.Step(30, 0.1f);
        var offset = (string)_world.Manager.lua!.DoString(
            "local o = scroller.gameObject:GetComponent('SpriteRenderer').material.mainTextureOffset " +
            "return string.format('%.2f %.2f %.2f %.2f', o.x, o.y, scroller.timeWentX, scroller.timeWentY)")[0]!;
        // The material's offset is the scroller's, each wrapped into [0, 1) (y runs backwards).
        Assert.Equal("0.75 0.50 0.75 0.50", offset);
    }

    /// <summary>
    /// Distinct values in all eight channels expose a swapped channel or colour on the way into the
    /// component and back to Lua.
    /// </summary>
    [Fact]
    public void ScriptsSetTheGradientColours() =>
        Assert.Equal("255,200,0,255 20,40,60,128 false", Call("Shade"));
}
