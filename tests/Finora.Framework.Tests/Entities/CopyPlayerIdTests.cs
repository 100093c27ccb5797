using Finora.Engine;
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;
using Pelo;

namespace Finora.Framework.Tests.Entities;

/// <summary>The sample game's "copy player id" key (game/Net/CopyPlayerId.lua) against a network table of connections.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class CopyPlayerIdTests : IDisposable
{
    private LuaWorld? _world;

    public void Dispose()
    {
        _world?.Dispose();
        Input.Reset();
        GUIUtility.clipboard = new InMemoryClipboard();
    }

    [Theory]
    // the connections as Lua, the clipboard afterwards, the log line
    [InlineData("{ loggedIn = true, player = 10042 }, { loggedIn = true, player = 7 }", "10042", "Copy player id: 10042 is on the clipboard")]
    [InlineData("{ loggedIn = false, player = 0 }, { loggedIn = true, player = 7 }", "7", "Copy player id: 7 is on the clipboard")]
    [InlineData("{ status = \"Connecting\" }, { loggedIn = false, player = 0 }", "before", "Copy player id: nobody is logged in, nothing copied")]
    public void I_copies_the_first_logged_in_player_id(string connections, string clipboard, string line)
    {
        // The doubled braces become single ones, so Lua receives Start({ connections = { {...},
        // {...} } }) with the rows in the order given.
        Boot($"require('Net.CopyPlayerId').Start({{ connections = {{ {connections} }} }})");
        PressI();
        Assert.Equal(clipboard, GUIUtility.systemCopyBuffer);
        Assert.Contains(line, _world!.Box.Log.Messages);
    }

    [Fact]
    public void A_text_field_being_typed_into_keeps_the_key()
    {
        Boot("""
            require('Net.CopyPlayerId').Start({ connections = { { loggedIn = true, player = 5 } } })
            local es = GameObject("EventSystem")
            es:AddComponent("EventSystem")
            es:AddComponent("StandaloneInputModule")
            local canvas = GameObject("Canvas"):AddComponent("Canvas")
            local box = GameObject("Name"):AddComponent("RectTransform")
            box:SetParent(canvas.transform, false)
            local label = GameObject("Text"):AddComponent("RectTransform")
            label:SetParent(box, false)
            field = box.gameObject:AddComponent("TMP_InputField")
            field.textComponent = label.gameObject:AddComponent("Text")
            """);
        // Main assigned field without local, which makes it a global that this later chunk can
        // still reach.
        _world!.Manager.lua!.DoString("EventSystem.current:SetSelectedGameObject(field.gameObject) field:ActivateInputField()");
        _world.Host.Step();
        // Proves the precondition: without focus, an untouched clipboard would say nothing about
        // typing.
        Assert.Equal(true, _world.Manager.lua!.DoString("return field.isFocused")[0]);
        PressI();
        Assert.Equal("before", GUIUtility.systemCopyBuffer);
        Assert.DoesNotContain(_world.Box.Log.Messages, m => m.StartsWith("Copy player id", StringComparison.Ordinal));
    }

    private void Boot(string main)
    {
        _world = new LuaWorld($$"""
            function Main()
              {{main}}
            end
            """);
        // The script must be in the data folder before Boot runs Main, which requires it.
        var net = Path.Combine(_world.Box.DataPath, "Net");
        Directory.CreateDirectory(net);
        File.Copy(Path.Combine(SourceGameFolder.Find(), "Net", "CopyPlayerId.lua"), Path.Combine(net, "CopyPlayerId.lua"));
        GUIUtility.clipboard = new InMemoryClipboard();
        // A known marker, so a test can tell "nothing copied" from an empty clipboard.
        GUIUtility.systemCopyBuffer = "before";
        _world.Boot();
    }

    private void PressI()
    {
        // Press and release each get their own frame, and the key is up again when the method
        // returns.
        Input.Inject.Key(KeyCode.I, true);
        _world!.Host.Step();
        Input.Inject.Key(KeyCode.I, false);
        _world.Host.Step();
    }
}
