using Finora.Engine;
using Finora.Engine.UI;

/// <summary>
/// One named variable of a <see cref="LuaGameObjectVal"/>: an object or a widget in the slot of its
/// <see cref="type"/>; the other slots stay empty.
/// </summary>
[Serializable]
public sealed class VarData
{
    public string name = "";
    public VarType type;

    /// <summary>Kept equal to <see cref="type"/> whenever the framework sets the variable.</summary>
    public VarType lastType;

    public GameObject? objValue;
    public Transform? tranValue;
    public Image? imgValue;
    public Text? txtValue;
    public Button? btnValue;
    public TMP_InputField? inputValue;
    public Toggle? toggleValue;
    public Slider? sliderValue;

    /// <summary>The value in the slot of <see cref="type"/>; none for a kind without a slot.</summary>
    public object? GetValue() => SlotValue(type);

    /// <summary>Takes over <paramref name="newData"/>'s name, kind and value; the slot of the old kind is emptied.</summary>
    public void Set(VarData newData)
    {
        ArgumentNullException.ThrowIfNull(newData);
        SetSlot(type, null);
        name = newData.name;
        type = lastType = newData.type;
        SetSlot(type, newData.SlotValue(type));
    }

    /// <summary>A variable of <paramref name="kind"/> holding <paramref name="value"/>.</summary>
    public static VarData Of(VarType kind, object value)
    {
        var data = new VarData { type = kind, lastType = kind };
        data.SetSlot(kind, value);
        return data;
    }

    /// <summary>The value in the slot of <paramref name="kind"/>, whatever the variable's own kind.</summary>
    internal object? SlotValue(VarType kind) => kind switch
    {
        VarType.GameObject => objValue,
        VarType.Transform => tranValue,
        VarType.Image => imgValue,
        VarType.Text => txtValue,
        VarType.Button => btnValue,
        VarType.TMP_InputField => inputValue,
        VarType.Toggle => toggleValue,
        VarType.Slider => sliderValue,
        _ => null,
    };

    private void SetSlot(VarType kind, object? value)
    {
        switch (kind)
        {
            case VarType.GameObject: objValue = value as GameObject; break;
            case VarType.Transform: tranValue = value as Transform; break;
            case VarType.Image: imgValue = value as Image; break;
            case VarType.Text: txtValue = value as Text; break;
            case VarType.Button: btnValue = value as Button; break;
            case VarType.TMP_InputField: inputValue = value as TMP_InputField; break;
            case VarType.Toggle: toggleValue = value as Toggle; break;
            case VarType.Slider: sliderValue = value as Slider; break;
        }
    }
}
