/*
 * Builds the table of C# classes and enums that Lua scripts may use, one entry for each type. An
 * entry starts from LuaBind, names the members, methods and functions to expose, and ends with
 * Build, while an enum needs a single call. Most names come from nameof, so renaming a C# member
 * also changes the string handed to the binder, and scripts using the old name must follow. List
 * indexing is the one operation written by hand here: GetItem reads its arguments from the Lua
 * stack and pushes its result back.
 */
using Finora.Lua;
using Rk.Assets.Scripts.LuaCall;

namespace Pelo;

/// <summary>The Lua-visible UI of the framework: event bridges, component variables and the paged scroll view.</summary>
internal static class UiLuaClasses
{
    /// <summary>
    /// The collection expression runs in full on each call, so calling this twice builds the
    /// entries twice. Get is named once for UIEventListener although it has two overloads, because
    /// nameof yields only the bare name. Each closed generic list needs its own entry and its own
    /// GetItem instance. An indexer has no name that nameof could take, so "get_Item" is a literal,
    /// as are the names passed to AllPublic for ScrollPageRect; the compiler won't notice when
    /// those go stale after a rename.
    /// </summary>
    public static IEnumerable<LuaClass> All() =>
    [
        LuaBind.Class<UIEventListener>(LuaModules.Pelo)
            .Method(nameof(UIEventListener.Get)).Method(nameof(UIEventListener.SetPassTag))
            .Method(nameof(UIEventListener.HaveEvents)).Method(nameof(UIEventListener.Clear))
            .Method(nameof(UIEventListener.PassEvent))
            .Method(nameof(UIEventListener.OnPointerEnter)).Method(nameof(UIEventListener.OnPointerExit))
            .Method(nameof(UIEventListener.OnPointerDown)).Method(nameof(UIEventListener.OnPointerUp))
            .Method(nameof(UIEventListener.OnPointerClick)).Method(nameof(UIEventListener.OnInitializePotentialDrag))
            .Method(nameof(UIEventListener.OnBeginDrag)).Method(nameof(UIEventListener.OnDrag))
            .Method(nameof(UIEventListener.OnEndDrag)).Method(nameof(UIEventListener.OnDrop))
            .Method(nameof(UIEventListener.OnScroll)).Method(nameof(UIEventListener.OnUpdateSelected))
            .Method(nameof(UIEventListener.OnSelect)).Method(nameof(UIEventListener.OnDeselect))
            .Method(nameof(UIEventListener.OnMove)).Method(nameof(UIEventListener.OnSubmit))
            .Method(nameof(UIEventListener.OnCancel))
            .Member(nameof(UIEventListener.onPointerEnter)).Member(nameof(UIEventListener.onPointerExit))
            .Member(nameof(UIEventListener.onPointerDown)).Member(nameof(UIEventListener.onPointerUp))
            .Member(nameof(UIEventListener.onPointerClick)).Member(nameof(UIEventListener.onSpaceClick))
            .Member(nameof(UIEventListener.onInitializePotentialDrag)).Member(nameof(UIEventListener.onBeginDrag))
            .Member(nameof(UIEventListener.onDrag)).Member(nameof(UIEventListener.onEndDrag))
            .Member(nameof(UIEventListener.onDrop)).Member(nameof(UIEventListener.onScroll))
            .Member(nameof(UIEventListener.onUpdateSelected)).Member(nameof(UIEventListener.onSelect))
            .Member(nameof(UIEventListener.onDeselect)).Member(nameof(UIEventListener.onMove))
            .Member(nameof(UIEventListener.onSubmit)).Member(nameof(UIEventListener.onCancel))
            .Member(nameof(UIEventListener.scroll)).Member(nameof(UIEventListener.clickdict))
            .Member(nameof(UIEventListener.clickDelayTime))
            .Function(nameof(UIEventListener.PointerEventDelegate), LuaCallbackKinds.PassFunction)
            .Function(nameof(UIEventListener.BaseEventDelegate), LuaCallbackKinds.PassFunction)
            .Function(nameof(UIEventListener.AxisEventDelegate), LuaCallbackKinds.PassFunction)
            .Build(),

        LuaBind.Class<LBC>("")
            .Member(nameof(LBC.ProxyLua)).Member(nameof(LBC.LuaName)).Member(nameof(LBC.Property))
            .Member(nameof(LBC.GameProperty)).Method(nameof(LBC.AddClick))
            .Build(),

        LuaBind.Class<EventPenetrate>("")
            .Member(nameof(EventPenetrate.target)).Method(nameof(EventPenetrate.IsRaycastLocationValid))
            .Build(),

        LuaBind.Class<LuaGameObjectVal>("")
            .Member(nameof(LuaGameObjectVal.varData)).Member(nameof(LuaGameObjectVal.varTypes))
            .Method(nameof(LuaGameObjectVal.GetVarArray)).Method(nameof(LuaGameObjectVal.GetVarNameByType))
            .Method(nameof(LuaGameObjectVal.AutoBind))
            .Build(),

        LuaBind.Class<VarData>("")
            .Constructors()
            .Member(nameof(VarData.name)).Member(nameof(VarData.type)).Member(nameof(VarData.lastType))
            .Member(nameof(VarData.objValue)).Member(nameof(VarData.tranValue)).Member(nameof(VarData.imgValue))
            .Member(nameof(VarData.txtValue)).Member(nameof(VarData.btnValue)).Member(nameof(VarData.inputValue))
            .Member(nameof(VarData.toggleValue)).Member(nameof(VarData.sliderValue))
            .Method(nameof(VarData.GetValue)).Method(nameof(VarData.Set))
            .Build(),

        LuaBind.Enum<VarType>(""),

        LuaBind.Class<List<VarData>>("System.Collections.Generic", "List_VarData")
            .Constructors()
            .Member(nameof(List<VarData>.Count))
            .Method(nameof(List<VarData>.Add)).Method(nameof(List<VarData>.Clear))
            .Function("get_Item", GetItem<VarData>, isStatic: false)
            .Build(),

        LuaBind.Class<List<string>>("System.Collections.Generic", "List_string")
            .Member(nameof(List<string>.Count))
            .Function("get_Item", GetItem<string>, isStatic: false)
            .Build(),

        LuaBind.Class<ScrollPageRect>("")
            .AllPublic("Awake", "OnEnable", "OnDisable", "LateUpdate", "Rebuild", "LayoutComplete", "GraphicUpdateComplete",
                "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "SetLayoutHorizontal", "SetLayoutVertical",
                "minWidth", "preferredWidth", "flexibleWidth", "minHeight", "preferredHeight", "flexibleHeight", "layoutPriority")
            .Build(),
        LuaBind.Enum<ScrollPageRect.MovementType>(""),
        LuaBind.Enum<ScrollPageRect.ScrollbarVisibility>(""),
        LuaBind.Class<ScrollPageRect.ScrollPageRectEvent>("").AllPublic().Build(),
        LuaBind.Class<ScrollPageRect.ScrollPageTurnPageEvent>("").AllPublic().Build(),
    ];

    // list:get_Item(i), 0-based as in C#.
    private static int GetItem<T>(LuaState state, nint L)
    {
        // T is fixed by the entry that registers the function, so it must match that entry's list
        // type: GetItem<VarData> belongs to the List<VarData> entry only.
        var list = LuaMarshal.ToSelf<List<T>>(state, L);
        // In a colon call the list itself takes stack slot 1, which puts the index in slot 2.
        var index = LuaMarshal.To<int>(state, L, 2);
        // One unsigned comparison covers both ends: -1 becomes 4294967295 and fails like an index
        // that is too large. With 3 items, 0 to 2 pass and 3 is refused; an empty list refuses
        // every index.
        if ((uint)index >= (uint)list.Count)
            return state.Error(L, $"index {index} is outside the list of {list.Count} items");
        // The index is within range by now, so the list's indexer can't throw here.
        LuaMarshal.Push(state, L, list[index]);
        // By Lua's calling convention this is the number of results on the stack, so it must stay
        // equal to the number of values pushed.
        return 1;
    }
}
