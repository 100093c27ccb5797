using Finora.Engine;
using Finora.Engine.UI;

namespace Finora.Framework.Tests.Ui;

/// <summary>
/// A screen whose marked objects cover every variable kind, a marked object lacking its component
/// (with a marked child), an unknown prefix, a name without "_", a marked child of an unmarked object
/// and an unmarked widget; <see cref="Expected"/> is what <c>AutoBind</c> makes of it, in order.
/// </summary>
public static class ScreenTree
{
    public static readonly (string Name, VarType Type, string Holder)[] Expected =
    [
        ("obj_screen", VarType.GameObject, "#obj_screen"),
        ("obj_title", VarType.GameObject, "#obj_title"),
        ("tran_anchor", VarType.Transform, "#tran_anchor"),
        ("img_bg", VarType.Image, "#img_bg"),
        ("txt_label", VarType.Text, "#txt_label"),
        ("btn_inner", VarType.Button, "#btn_inner"),
        ("btn_close", VarType.Button, "#btn_close"),
        ("input_name", VarType.TMP_InputField, "#input_name"),
        ("toggle_sound", VarType.Toggle, "#toggle_sound"),
        ("slider_volume", VarType.Slider, "#slider_volume"),
        ("obj", VarType.GameObject, "#obj"),
    ];

    public static LuaGameObjectVal Build()
    {
        var root = Node("#obj_screen", null);
        Node("#obj_title", root);
        Node("#tran_anchor", root);
        var bg = Node("#img_bg", root);
        bg.AddComponent<Image>();
        Node("#txt_label", bg).AddComponent<Text>();
        var missing = Node("#img_missing", root);
        Node("#btn_inner", missing).AddComponent<Button>();
        Node("#btn_close", root).AddComponent<Button>();
        Node("#input_name", root).AddComponent<TMP_InputField>();
        Node("#toggle_sound", root).AddComponent<Toggle>();
        Node("#slider_volume", root).AddComponent<Slider>();
        Node("#foo_bar", root).AddComponent<Image>();
        Node("#obj", Node("plain", root));
        Node("img_unmarked", root).AddComponent<Image>();
        return root.AddComponent<LuaGameObjectVal>();
    }

    /// <summary>The value a variable of <paramref name="type"/> takes from the object named <paramref name="holder"/> under <paramref name="root"/>.</summary>
    public static object Value(GameObject root, string holder, VarType type)
    {
        // The root's own name changes on the way (a bundle names it by its asset, a copy adds "(Clone)").
        var go = holder == Expected[0].Holder ? root : Find(root.transform, holder) ?? throw new InvalidOperationException(holder + " not found");
        return type switch
        {
            VarType.GameObject => go,
            VarType.Transform => go.transform,
            VarType.Image => go.GetComponent<Image>()!,
            VarType.Text => go.GetComponent<Text>()!,
            VarType.Button => go.GetComponent<Button>()!,
            VarType.TMP_InputField => go.GetComponent<TMP_InputField>()!,
            VarType.Toggle => go.GetComponent<Toggle>()!,
            VarType.Slider => go.GetComponent<Slider>()!,
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
    }

    /// <summary>Asserts that the variables are <see cref="Expected"/>, holding the objects of the tree under <paramref name="root"/>.</summary>
    public static void AssertBound(LuaGameObjectVal val)
    {
        Assert.Equal(Expected.Select(e => (e.Name, e.Type, e.Type)), val.varData.Select(v => (v.name, v.type, v.lastType)));
        foreach (var (data, expected) in val.varData.Zip(Expected))
        {
            Assert.Same(Value(val.gameObject, expected.Holder, expected.Type), data.GetValue());
            var filled = new object?[] { data.objValue, data.tranValue, data.imgValue, data.txtValue, data.btnValue, data.inputValue, data.toggleValue, data.sliderValue };
            Assert.Single(filled, v => v is not null);
        }
    }

    private static GameObject Node(string name, GameObject? parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    private static GameObject? Find(Transform t, string name)
    {
        if (t.gameObject.name == name) return t.gameObject;
        for (var i = 0; i < t.childCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found) return found;
        }
        return null;
    }
}
