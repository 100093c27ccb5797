/*
 * Tests the list of named component variables that a screen object offers to Lua. ScreenTree
 * builds a sample screen and holds the expected bindings, AutoBind fills varData from it, and the
 * tests then read the values back from C# or through Lua. A variable has a kind and one slot per
 * kind, and the lookups depend on name and kind agreeing. UiWorld supplies the Lua state and the
 * captured log.
 */
using Finora.Engine;
using Finora.Engine.UI;
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Ui;

/// <summary>Component variables: <c>AutoBind</c> over a screen, the slot names, and Lua reading them.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class LuaGameObjectValTests : IDisposable
{
    private readonly UiWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Auto_bind_makes_a_variable_of_every_marked_object_that_has_its_component_depth_first()
    {
        var val = ScreenTree.Build();
        val.AutoBind();
        ScreenTree.AssertBound(val);
    }

    [Fact]
    public void Auto_bind_again_changes_nothing_and_replaces_a_differing_variable_in_place()
    {
        var val = ScreenTree.Build();
        var stray = new GameObject("Stray", typeof(RectTransform)).AddComponent<Button>();
        // This entry has the right name but the wrong kind and object, so the first bind has to
        // replace it, and it must stay at index 0.
        val.varData.Add(VarData.Of(VarType.Image, stray.gameObject.AddComponent<Image>()));
        val.varData[0].name = "btn_close";
        val.AutoBind();
        // The copy is taken after the first bind, so an entry added, removed or reordered by the
        // second one would show.
        var before = val.varData.ToList();
        val.AutoBind();

        Assert.Equal(before, val.varData);
        Assert.Equal("btn_close", val.varData[0].name);
        Assert.Equal(VarType.Button, val.varData[0].type);
        Assert.Equal(VarType.Button, val.varData[0].lastType);
        Assert.Null(val.varData[0].imgValue);
        Assert.Same(ScreenTree.Value(val.gameObject, "#btn_close", VarType.Button), val.varData[0].btnValue);
        // A single message over both passes means that the second bind found nothing left to
        // replace.
        Assert.Single(_ui.Log.Messages, m => m.StartsWith("Auto bind replace var!", StringComparison.Ordinal));
        Assert.Contains("Auto bind replace var! name: btn_close", _ui.Log.Messages);
    }

    /// <summary>
    /// Kinds run from 0 to 8, and numbers outside that range must give nil. 256 is tried because
    /// narrowing it to a byte would turn it into 0 and wrongly name objValue.
    /// </summary>
    public static TheoryData<double, string?> VarNames => new()
    {
        { 0, "objValue" }, { 1, "tranValue" }, { 2, "imgValue" }, { 3, "txtValue" }, { 4, "btnValue" },
        { 5, "inputValue" }, { 6, "toggleValue" }, { 7, "sliderValue" }, { 8, "multiProgreValue" },
        { -1, null }, { 9, null }, { 255, null }, { 256, null },
    };

    [Theory]
    [MemberData(nameof(VarNames))]
    public void Get_var_name_by_type_names_the_slot_of_each_kind_from_lua(double varType, string? expected)
    {
        _ui.Set("val", new GameObject("Screen").AddComponent<LuaGameObjectVal>());
        Assert.Equal(expected, _ui.Run($"return val:GetVarNameByType({varType})")[0]);
    }

    /// <summary>
    /// The list order is not the kind number: text is kind 3 but sits at index 2, and image is kind
    /// 2 but sits at index 3. Use GetVarNameByType to go from a kind to its slot, not an index into
    /// this list.
    /// </summary>
    [Fact]
    public void Var_types_lists_the_slot_names_text_before_image()
    {
        _ui.Set("val", new GameObject("Screen").AddComponent<LuaGameObjectVal>());
        Assert.Equal("objValue,tranValue,txtValue,imgValue,btnValue,inputValue,toggleValue,sliderValue,multiProgreValue",
            _ui.Run("local t = val.varTypes local names = {} for i = 0, t.Count - 1 do names[#names + 1] = t:get_Item(i) end return table.concat(names, ',')")[0]);
    }

    [Fact]
    public void Lua_reads_each_variable_by_the_slot_name_of_its_kind()
    {
        var val = ScreenTree.Build();
        val.AutoBind();
        _ui.Set("val", val);
        var text = _ui.Run("""
            local out = {}
            local array = val:GetVarArray()
            for i = 0, array.Length - 1 do
              local v = array:GetValue(i)
              local value = v[val:GetVarNameByType(v.type)]
              out[#out + 1] = v.name .. '=' .. value.gameObject.name
            end
            local list = val.varData
            out[#out + 1] = list.Count .. ':' .. list:get_Item(0).name .. ':' .. tostring(list:get_Item(0):GetValue() == array:GetValue(0).objValue)
            return table.concat(out, ',')
            """)[0];
        // The last item checks the list itself: its count, the name of its first variable, and
        // that GetValue returns the same object as that variable's objValue slot.
        var expected = ScreenTree.Expected.Select(e => e.Name + "=" + e.Holder).Append($"{ScreenTree.Expected.Length}:obj_screen:true");
        Assert.Equal(string.Join(",", expected), text);
    }

    [Fact]
    public void Lua_can_add_a_variable_by_hand()
    {
        var val = new GameObject("Screen").AddComponent<LuaGameObjectVal>();
        _ui.Set("val", val);
        // Lua fills the slot directly and adds to the same list that GetVar searches, so no bind
        // is needed.
        _ui.Run("local v = VarData() v.name = 'root' v.type = VarType.GameObject v.objValue = val.gameObject val.varData:Add(v)");
        Assert.Same(val.gameObject, val.GetVar<GameObject>("root", VarType.GameObject));
    }

    /// <summary>
    /// A name that exists is still not found when asked for under another kind, as with btn_close
    /// and Image.
    /// </summary>
    public static TheoryData<string, VarType, bool> Lookups => new()
    {
        { "btn_close", VarType.Button, true },
        { "btn_close", VarType.Image, false },
        { "btn_missing", VarType.Button, false },
        { "obj_title", VarType.GameObject, true },
        { "obj_title", VarType.CMultiProgressBar, false },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Get_var_finds_the_named_value_only_in_the_slot_asked_for(string name, VarType type, bool found)
    {
        var val = ScreenTree.Build();
        val.AutoBind();
        // Asking for the base type accepts a value of whatever kind, so only the name and slot
        // decide the result.
        var value = val.GetVar<Finora.Engine.Core.Object>(name, type);
        Assert.Equal(found, value is not null);
        // A button asked for as Text gives null rather than a failed cast.
        Assert.Null(val.GetVar<Text>("btn_close", VarType.Button));
    }

    [Fact]
    public void Set_empties_the_old_slot_and_takes_the_new_name_kind_and_value()
    {
        var go = new GameObject("Thing", typeof(RectTransform));
        var data = VarData.Of(VarType.GameObject, go);
        data.name = "old";
        var slider = go.AddComponent<Slider>();
        // The source fills two slots, but only the one matching its kind is taken over, so
        // objValue ends up null even though the source has it set.
        data.Set(new VarData { name = "volume", type = VarType.Slider, sliderValue = slider, objValue = go });
        Assert.Equal(("volume", VarType.Slider, VarType.Slider), (data.name, data.type, data.lastType));
        Assert.Null(data.objValue);
        Assert.Same(slider, data.GetValue());
    }
}
