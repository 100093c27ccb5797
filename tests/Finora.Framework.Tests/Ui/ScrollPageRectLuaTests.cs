/*
 * Builds a three-page view inside a Lua state and drives it with further Lua chunks, checking the
 * results from C#. The constructor boots the world and runs the build chunk, so each test starts
 * with page 2 requested and its content not yet settled. Later chunks reach the view through Lua
 * globals, and stepping the host lets a turn finish.
 */
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests.Ui;

/// <summary>A paged view built and driven from Lua, as a screen script does.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ScrollPageRectLuaTests : IDisposable
{
    /// <summary>
    /// Names declared local end with this chunk; sp, content, turns, moved and onTurn are global so
    /// that later chunks can use them.
    /// </summary>
    private const string Build = """
        local canvas = GameObject("Canvas"):AddComponent("Canvas")
        local function rect(name, parent, w, h)
          local rt = GameObject(name):AddComponent("RectTransform")
          rt:SetParent(parent, false)
          rt.sizeDelta = Vector2(w, h)
          return rt
        end
        local root = rect("Pages", canvas.transform, 800, 400)
        sp = root.gameObject:AddComponent("ScrollPageRect")
        content = rect("Content", root, 2400, 400)
        content.anchorMin = Vector2(0, 0.5)
        content.anchorMax = Vector2(0, 0.5)
        content.pivot = Vector2(0, 0.5)
        content.anchoredPosition = Vector2(0, 0)
        for i = 0, 2 do
          local page = rect("Page" .. i, content, 800, 400)
          page.anchorMin = Vector2(0, 0)
          page.anchorMax = Vector2(0, 0)
          page.pivot = Vector2(0, 0)
          page.anchoredPosition = Vector2(800 * i, 0)
        end
        sp.content = content
        sp.vertical = false
        sp.m_HorizontalClampAccurancy = Vector2(-1, 0.005)
        turns = {}
        function onTurn(i)
          turns[#turns + 1] = i
          sp:TurnPage(1) -- a turn is in progress: nothing happens
        end
        sp.onPageChanged:AddListener(onTurn)
        moved = 0
        sp.onValueChanged:AddListener(function(v) moved = moved + 1; lastX = v.x end)
        sp:SetPageIndex(2, false) -- before the first frame
        """;

    private readonly LuaWorld _world = new("function Main() end\n");

    public ScrollPageRectLuaTests()
    {
        _world.Boot();
        Run(Build);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Needs a booted world, since the Lua state is taken from its manager; returns the chunk's
    /// results in order.
    /// </summary>
    private object?[] Run(string chunk) => _world.Manager.lua!.DoString(chunk);

    private float ContentX => Convert.ToSingle(Run("return content.anchoredPosition.x")[0]);

    [Fact]
    public void Lua_pages_the_view_and_hears_each_turn_once()
    {
        _world.Host.Step(120, 1f / 60f);
        Assert.Equal(-1600f, ContentX, 0.5f);
        // Settled on the last page, the content has moved 1600 of its 2400 - 800 = 1600 units of
        // travel, hence 1.
        Assert.Equal(1d, (double)Run("return lastX")[0]!, 3);

        // The event is raised inside TurnPage, before any frame, and the listener's own
        // TurnPage(1) is ignored, so one entry is there at once.
        Assert.Equal([true, 1d, 1d], Run("sp:TurnPage(-1) return sp:OnTurnPage(), #turns, turns[1]"));
        _world.Host.Step(120, 1f / 60f);
        Assert.Equal(-800f, ContentX, 0.5f);
        Assert.Equal(0.5d, (double)Run("return sp.horizontalNormalizedPosition")[0]!, 3);

        // Removal works from a separate chunk because onTurn is a global naming the same function
        // that was added.
        Run("sp.onPageChanged:RemoveListener(onTurn) sp:TurnPage(1)");
        Assert.Equal(1d, Run("return #turns")[0]);
    }

    [Fact]
    public void The_enumerations_events_and_settings_are_reachable()
    {
        Assert.Equal(
            [0d, 1d, 2d, 0d, 1d, 2d],
            Run("""
                local m, v = ScrollPageRect.MovementType, ScrollPageRect.ScrollbarVisibility
                return m.Unrestricted, m.Elastic, m.Clamped, v.Permanent, v.AutoHide, v.AutoHideAndExpandViewport
                """));
        Run("""
            sp.movementType = ScrollPageRect.MovementType.Unrestricted
            sp.m_SwitchPageSensitivity = 50
            sp.onPageChanged = ScrollPageRect.ScrollPageTurnPageEvent()
            sp.onValueChanged = ScrollPageRect.ScrollPageRectEvent()
            sp.onPageChanged:AddListener(function(i) fresh = i end)
            sp:TurnPage(-1) -- heard by the new event only
            """);
        // Turning back from page 2 gives 1. The old listener stayed on the replaced event, so
        // turns is empty, and no frame has run that could change the movement type.
        Assert.Equal([1d, 0d, 0d, 50d], Run("return fresh, #turns, sp.movementType, sp.m_SwitchPageSensitivity"));
        Assert.Equal([true, false], Run("return sp:IsActive(), sp.vertical"));
    }
}
