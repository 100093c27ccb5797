using Finora.Engine;
using Finora.Engine.UI;

/// <summary>
/// Named handles to the objects and widgets of a screen, stored with the screen, so Lua reaches them
/// without searching the tree. <see cref="AutoBind"/> fills the list from the descendants whose names
/// start with "#": "#btn_close" with a button becomes the variable "btn_close" of kind Button.
/// </summary>
public sealed class LuaGameObjectVal : Behaviour
{
    /// <summary>Marks an object for <see cref="AutoBind"/>.</summary>
    public const string BindMark = "#";

    /// <summary>Field names of the value slots, in the order <see cref="varTypes"/> lists them.</summary>
    private static readonly (VarType Type, string Name)[] SlotNames =
    [
        (VarType.GameObject, "objValue"),
        (VarType.Transform, "tranValue"),
        (VarType.Text, "txtValue"),
        (VarType.Image, "imgValue"),
        (VarType.Button, "btnValue"),
        (VarType.TMP_InputField, "inputValue"),
        (VarType.Toggle, "toggleValue"),
        (VarType.Slider, "sliderValue"),
        (VarType.CMultiProgressBar, "multiProgreValue"),
    ];

    /// <summary>
    /// Name prefix of a marked object (up to its first "_") to the function that makes its variable;
    /// a maker gives none when the object lacks the component.
    /// </summary>
    public static Dictionary<string, Func<GameObject, VarData?>> AutoBindDict { get; } = new(StringComparer.Ordinal)
    {
        ["obj"] = go => VarData.Of(VarType.GameObject, go),
        ["tran"] = go => VarData.Of(VarType.Transform, go.transform),
        ["img"] = go => Maker<Image>(go, VarType.Image),
        ["txt"] = go => Maker<Text>(go, VarType.Text),
        ["btn"] = go => Maker<Button>(go, VarType.Button),
        ["input"] = go => Maker<TMP_InputField>(go, VarType.TMP_InputField),
        ["toggle"] = go => Maker<Toggle>(go, VarType.Toggle),
        ["slider"] = go => Maker<Slider>(go, VarType.Slider),
    };

    /// <summary>The screen's variables; names are expected to be unique.</summary>
    public List<VarData> varData = new();

    /// <summary>Field name per kind, filled on first use.</summary>
    [NonSerialized]
    public Dictionary<VarType, string>? varKeys;

    /// <summary>A new list of the slot field names, per kind in the fixed order ("txtValue" before "imgValue").</summary>
    public List<string> varTypes
    {
        get
        {
            var keys = Keys();
            return SlotNames.Select(s => keys[s.Type]).ToList();
        }
    }

    /// <summary>The variables as a new array, in list order.</summary>
    public VarData[] GetVarArray() => varData.ToArray();

    /// <summary>The field name of the slot of <paramref name="varType"/>; none for a number outside 0 to 8.</summary>
    public string? GetVarNameByType(int varType) =>
        varType is >= 0 and <= byte.MaxValue && Keys().TryGetValue((VarType)varType, out var name) ? name : null;

    /// <summary>
    /// The value of the first variable named <paramref name="varName"/> in the slot of
    /// <paramref name="varType"/> when it is a <typeparamref name="T"/>; none otherwise.
    /// </summary>
    public T? GetVar<T>(string varName, VarType varType) where T : class
    {
        if (varType > VarType.Slider) return null;
        var data = Find(varName);
        return data?.SlotValue(varType) as T;
    }

    /// <summary>
    /// Walks this object's tree depth first (the object itself, then each child's whole subtree in
    /// order) and makes a variable of every object marked "#prefix_rest" whose prefix has a maker and
    /// that has the component: appended when new, replacing a variable of the same name whose value is
    /// another object (logged), left alone when it holds that object already.
    /// </summary>
    public void AutoBind() => Bind(transform);

    private void Bind(Transform node)
    {
        TryBind(node.gameObject);
        for (var i = 0; i < node.childCount; i++) Bind(node.GetChild(i));
    }

    private void TryBind(GameObject go)
    {
        var objectName = go.name;
        if (!objectName.StartsWith(BindMark, StringComparison.Ordinal)) return;
        var varName = objectName[BindMark.Length..];
        var cut = varName.IndexOf('_', StringComparison.Ordinal);
        var prefix = cut < 0 ? varName : varName[..cut];
        if (!AutoBindDict.TryGetValue(prefix, out var maker) || maker(go) is not { } made) return;
        made.name = varName;
        var existing = Find(varName);
        if (existing is null)
        {
            varData.Add(made);
            return;
        }
        if (ReferenceEquals(existing.GetValue(), made.GetValue())) return;
        existing.Set(made);
        Debug.Log("Auto bind replace var! name: " + varName);
    }

    private VarData? Find(string varName)
    {
        foreach (var data in varData)
        {
            if (data is not null && data.name == varName) return data;
        }
        return null;
    }

    private Dictionary<VarType, string> Keys()
    {
        if (varKeys is null)
        {
            varKeys = new Dictionary<VarType, string>();
            foreach (var (type, name) in SlotNames) varKeys[type] = name;
        }
        return varKeys;
    }

    private static VarData? Maker<T>(GameObject go, VarType kind) where T : Component
    {
        var component = go.GetComponent<T>();
        return component == null ? null : VarData.Of(kind, component);
    }
}
