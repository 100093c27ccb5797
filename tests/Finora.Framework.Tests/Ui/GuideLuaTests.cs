using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests.Ui;

/// <summary>The background fit and the text gradient as the game's scripts use them.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class GuideLuaTests : IDisposable
{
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
        """;

    private readonly LuaWorld _world = new(MainLua);

    public GuideLuaTests() => _world.Boot();

    public void Dispose() => _world.Dispose();

    private string Call(string function) => (string)_world.Manager.lua!.DoString("return " + function + "()")[0]!;

    [Fact]
    public void ScriptsFitABackground()
    {
        // 1920 × 1080 is wider than artwork 1800 wide at 1080: the background grows to 1920 / 1800.
        Assert.Equal("1.0667 1800 1080 1600", Call("Fit"));
        Assert.Contains("1.6666666|1.7777778|1.0666667|1", _world.Box.Log.Messages);
    }

    [Fact]
    public void ScriptsSetTheGradientColours() =>
        Assert.Equal("255,200,0,255 20,40,60,128 false", Call("Shade"));
}
