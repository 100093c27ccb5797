using Finora.Engine;
using Finora.Engine.UI;
using Pelo;

/// <summary>
/// Reports its own lifecycle and the clicks of buttons registered with <see cref="AddClick"/> to the
/// Lua module named by <see cref="ProxyLua"/> ("_Awake", "_OnEnable", "_Start", "_OnDisable",
/// "_OnDestroy", "_OnClickEvent"), each with this behaviour's object first. The other fields are
/// settings carried with the asset for the Lua module to read.
/// </summary>
public sealed class LBC : Behaviour
{
    /// <summary>The Lua module that receives the calls.</summary>
    public string ProxyLua = "LuaComponent";

    public string[] LuaName = [];

    public string[] Property = [];

    public GameObject[] GameProperty = [];

    public override void Awake() => CallLua("_Awake", gameObject);

    public override void OnEnable() => CallLua("_OnEnable", gameObject);

    public override void Start() => CallLua("_Start", gameObject);

    public override void OnDisable() => CallLua("_OnDisable", gameObject);

    public override void OnDestroy() => CallLua("_OnDestroy", gameObject);

    /// <summary>
    /// Adds a handler to the click event of <paramref name="go"/>'s button that calls "_OnClickEvent"
    /// with this behaviour's object, <paramref name="funcName"/> and <paramref name="go"/>; each call adds one more.
    /// </summary>
    public void AddClick(GameObject? go, string funcName)
    {
        if (go == null) return;
        var button = go.GetComponent<Button>();
        if (button == null)
        {
            Debug.LogWarning("LBC.AddClick: " + go.name + " has no Button, " + funcName + " not added");
            return;
        }
        button.onClick.AddListener(() => CallLua("_OnClickEvent", gameObject, funcName, go));
    }

    // Objects carrying this behaviour are also built before the Lua manager exists (the launch
    // scene's pages): then there is no module to call, and no manager is created for it.
    private void CallLua(string function, params object?[] args)
    {
        if (!LuaMgr.IsOpen)
        {
            Debug.LogWarning("LBC: Lua is closed, " + ProxyLua + "." + function + " not called");
            return;
        }
        Util.CallMethod(ProxyLua, function, args);
    }
}
