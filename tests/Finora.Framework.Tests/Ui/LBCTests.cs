/*
 * Checks that an LBC component forwards its lifecycle and button clicks to Lua functions. The
 * constructor loads a Lua script whose functions append a line to the global table calls, and the
 * tests compare that table, joined with "|", with the expected order. The remaining cases look at
 * the captured log when there is no button or no Lua manager.
 */
using Finora.Engine;
using Finora.Engine.UI;
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Ui;

/// <summary>The lifecycle and button clicks an <c>LBC</c> reports to its Lua module.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class LBCTests : IDisposable
{
    /// <summary>
    /// The functions look up the global calls when they run, so a test can assign a new table to
    /// drop earlier entries. The prefix shows which module was reached.
    /// </summary>
    private const string Module = """
        calls = {}
        local function module(prefix)
          local m = {}
          for _, f in ipairs({ '_Awake', '_OnEnable', '_Start', '_OnDisable', '_OnDestroy' }) do
            m[f] = function(go) calls[#calls + 1] = prefix .. f .. ':' .. go.name end
          end
          m._OnClickEvent = function(go, funcName, button) calls[#calls + 1] = prefix .. 'click:' .. go.name .. ',' .. funcName .. ',' .. button.name end
          return m
        end
        LuaComponent = module('')
        Screens = { Lobby = module('lobby') }
        """;

    private readonly UiWorld _ui = new();

    public LBCTests() => _ui.Run(Module);

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(null, "")]
    [InlineData("Screens.Lobby", "lobby")]
    public void The_lifecycle_reaches_the_proxy_module_with_the_object(string? proxy, string prefix)
    {
        var go = new GameObject("Panel");
        // The object stays inactive while the component is added, so ProxyLua is set before _Awake
        // picks its module.
        go.SetActive(false);
        var lbc = go.AddComponent<LBC>();
        if (proxy is not null) lbc.ProxyLua = proxy;
        go.SetActive(true);
        // _Start needs a frame, unlike _Awake and _OnEnable, which run on activation.
        _ui.Step();
        go.SetActive(false);
        Finora.Engine.Core.Object.DestroyImmediate(go);
        var expected = new[] { "_Awake", "_OnEnable", "_Start", "_OnDisable", "_OnDestroy" }.Select(f => prefix + f + ":Panel");
        Assert.Equal(string.Join("|", expected), _ui.Calls());
    }

    [Fact]
    public void Add_click_adds_one_handler_per_call_naming_the_function_and_the_button()
    {
        var lbc = new GameObject("Panel").AddComponent<LBC>();
        var button = new GameObject("Close", typeof(RectTransform)).AddComponent<Button>();
        // Adding LBC to an active object has already logged lifecycle calls, so they are cleared
        // to leave only the clicks.
        _ui.Run("calls = {}");
        _ui.Set("lbc", lbc);
        _ui.Set("btn", button.gameObject);
        _ui.Run("lbc:AddClick(btn, 'OnClose') lbc:AddClick(btn, 'OnAgain') lbc:AddClick(nil, 'OnNothing')");
        button.onClick.Invoke();
        Assert.Equal("click:Panel,OnClose,Close|click:Panel,OnAgain,Close", _ui.Calls());
    }

    [Fact]
    public void Add_click_on_an_object_without_a_button_adds_nothing_and_says_so()
    {
        var lbc = new GameObject("Panel").AddComponent<LBC>();
        lbc.AddClick(new GameObject("Label"), "OnClose");
        Assert.Contains("LBC.AddClick: Label has no Button, OnClose not added", _ui.Log.Messages);
    }

    [Fact]
    public void Without_a_lua_manager_nothing_is_called_and_none_is_created()
    {
        _ui.Lua.Manager.Close();
        // The manager's object is removed as well, so finding one afterwards would mean that LBC
        // had created it.
        Finora.Engine.Core.Object.DestroyImmediate(GameObject.Find(LuaMgr.ObjectName)!);
        new GameObject("Page").AddComponent<LBC>();
        Assert.Null(GameObject.Find(LuaMgr.ObjectName));
        Assert.Contains("LBC: Lua is closed, LuaComponent._Awake not called", _ui.Log.Messages);
    }
}
