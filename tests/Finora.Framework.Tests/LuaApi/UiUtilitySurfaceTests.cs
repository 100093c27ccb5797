/*
 * Calls ExtendTools from Lua chunks and checks the effect on the C# side. Each test hands its
 * object or text to the booted state as a global, runs a chunk through Run and asserts on the
 * button, canvas or clipboard. The clipboard is static and outlives a world, so it is replaced
 * both before and after each test.
 */
using Finora.Engine;
using Finora.Engine.UI;
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests.LuaApi;

/// <summary>The button, canvas and clipboard members of <c>ExtendTools</c> as scripts call them.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class UiUtilitySurfaceTests : IDisposable
{
    private readonly LuaWorld _world = new("function Main() end\n");

    public UiUtilitySurfaceTests()
    {
        _world.Boot();
        GUIUtility.clipboard = new InMemoryClipboard();
    }

    public void Dispose()
    {
        GUIUtility.clipboard = new InMemoryClipboard();
        _world.Dispose();
    }

    private object?[] Run(string chunk) => _world.Manager.lua!.DoString(chunk);

    [Fact]
    public void Add_click_passes_the_button_object_and_clear_all_removes_every_listener()
    {
        var button = new GameObject("Copy", typeof(RectTransform)).AddComponent<Button>();
        var csharpCalls = 0;
        button.onClick.AddListener(() => csharpCalls++);
        _world.Manager.lua!["btn"] = button;
        Run("""
            clicks = {}
            ExtendTools.AddClick(btn, function(go) clicks[#clicks + 1] = go.name end)
            ExtendTools.AddClick(btn, function(go) clicks[#clicks + 1] = "second " .. go.name end)
            """);
        button.onClick.Invoke();
        // ClearAll takes the C# listener too: the second Invoke adds nothing, leaving csharpCalls
        // at 1 and two entries in clicks, in the order they were added.
        Run("ExtendTools.ClearAll(btn)");
        button.onClick.Invoke();
        Assert.Equal("Copy,second Copy", Run("return table.concat(clicks, ',')")[0]);
        Assert.Equal(1, csharpCalls);
        Assert.Equal(0, button.onClick.GetListenerCount());
    }

    [Fact]
    public void Add_click_without_a_function_is_an_error_and_adds_nothing()
    {
        var button = new GameObject("b", typeof(RectTransform)).AddComponent<Button>();
        _world.Manager.lua!["btn"] = button;
        // pcall turns the Lua error into a first result of false, so DoString returns normally and
        // the listener count can still be checked.
        Assert.Equal(false, Run("return pcall(ExtendTools.AddClick, btn, nil)")[0]);
        Assert.Equal(0, button.onClick.GetListenerCount());
    }

    /// <summary>
    /// Lua 'adds' flags where C# combines them with a bitwise or; the two agree because the flags
    /// share no bit. The last case passes a plain number instead of enum members.
    /// </summary>
    [Theory]
    [InlineData("AdditionalCanvasShaderChannels.TexCoord1 + AdditionalCanvasShaderChannels.Normal", AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.Normal)]
    [InlineData("AdditionalCanvasShaderChannels.None", AdditionalCanvasShaderChannels.None)]
    [InlineData("31", (AdditionalCanvasShaderChannels)31)]
    public void Shader_channels_are_set_on_the_canvas(string value, AdditionalCanvasShaderChannels expected)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        // Starting from Tangent makes the None case meaningful: a call that did nothing, or only
        // added flags to the old value, would fail it.
        canvas.additionalShaderChannels = AdditionalCanvasShaderChannels.Tangent;
        _world.Manager.lua!["cc"] = canvas;
        Run($"ExtendTools.SetAdditionalShaderChannels(cc, {value})");
        Assert.Equal(expected, canvas.additionalShaderChannels);
    }

    [Theory]
    [InlineData("player 10042")]
    [InlineData("")]
    [InlineData("捕鱼 id 7")]
    public void Copy_content_puts_the_text_on_the_clipboard(string text)
    {
        // Passing the text as a global keeps it out of the chunk's source, so no case needs Lua
        // quoting or escaping.
        _world.Manager.lua!["text"] = text;
        Run("ExtendTools.CopyContent(text)");
        Assert.Equal(text, GUIUtility.systemCopyBuffer);
    }
}
