/*
 * Lists the UI types that Lua scripts can use and binds each through LuaBind when All is called,
 * so every call builds a new array. Most classes expose their public members, with EngineHooks
 * naming the callbacks to leave out. LayoutRebuilder and the dropdown's option list instead name
 * the members they expose, so a method added to those types stays out of Lua until it is listed
 * here. The option list also gets OptionAt as its get_Item, which checks the index before it reads
 * the list.
 */
using Finora.Engine;
using Finora.Engine.UI;

namespace Finora.Lua.EngineClasses;

/// <summary>
/// The UI classes for Lua, top level under their own names like the other engine classes
/// (nested enums under their class: <c>Image.Type.Sliced</c>). The engine-side hooks of the
/// update registry and the per-frame steps are not bound.
/// </summary>
public static class CanvasLuaClasses
{
    /// <summary>Lifecycle and rebuild callbacks the engine calls itself.</summary>
    private static readonly string[] EngineHooks = ["Awake", "OnEnable", "OnDisable", "OnDestroy", "Rebuild", "LayoutComplete", "GraphicUpdateComplete"];

    /// <summary>Every UI class and enumeration bound for Lua.</summary>
    public static LuaClass[] All() =>
    [
        LuaBind.Class<Color32>().AllPublic().Build(),
        LuaBind.Class<Bounds>().AllPublic().Build(),
        LuaBind.Class<Shader>().AllPublic("BackendHandle").Build(),
        LuaBind.Class<Material>().AllPublic().Build(),
        LuaBind.Class<UIBehaviour>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<Canvas>().AllPublic(EngineHooks).Build(),
        LuaBind.Enum<RenderMode>(),
        LuaBind.Enum<AdditionalCanvasShaderChannels>(),
        LuaBind.Class<CanvasScaler>().AllPublic(EngineHooks).Build(),
        LuaBind.Enum<CanvasScaler.ScaleMode>(),
        LuaBind.Enum<CanvasScaler.ScreenMatchMode>(),
        LuaBind.Class(typeof(RectTransformUtility)).AllPublic().Build(),
        LuaBind.Class<CanvasRenderer>().AllPublic().Build(),
        LuaBind.Class<Graphic>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<MaskableGraphic>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<Image>().AllPublic(EngineHooks).Build(),
        LuaBind.Enum<Image.Type>(),
        LuaBind.Enum<Image.FillMethod>(),
        LuaBind.Enum<Image.OriginHorizontal>(),
        LuaBind.Enum<Image.OriginVertical>(),
        LuaBind.Enum<Image.Origin90>(),
        LuaBind.Enum<Image.Origin180>(),
        LuaBind.Enum<Image.Origin360>(),
        LuaBind.Class<RawImage>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<Text>().AllPublic(EngineHooks).Build(),
        LuaBind.Enum<HorizontalWrapMode>(),
        LuaBind.Enum<VerticalWrapMode>(),
        LuaBind.Enum<FontStyle>(),
        LuaBind.Class<UIVertex>().AllPublic().Build(),
        LuaBind.Class<VertexHelper>().AllPublic().Build(),
        LuaBind.Class<BaseMeshEffect>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<Shadow>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<Outline>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<CanvasGroup>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<Font>().AllPublic("BackendHandle").Build(),
        LuaBind.Class<RectMask2D>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<Mask>().AllPublic(EngineHooks).Build(),
        LuaBind.Class(typeof(LayoutRebuilder)).Method(nameof(LayoutRebuilder.MarkLayoutForRebuild)).Method(nameof(LayoutRebuilder.ForceRebuildLayoutImmediate)).Build(),
        LuaBind.Class(typeof(LayoutUtility)).AllPublic(nameof(LayoutUtility.GetLayoutProperty)).Build(),
        LuaBind.Class<RectOffset>().AllPublic().Build(),
        LuaBind.Class<LayoutGroup>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<HorizontalOrVerticalLayoutGroup>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<HorizontalLayoutGroup>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<VerticalLayoutGroup>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<GridLayoutGroup>().AllPublic(EngineHooks).Build(),
        LuaBind.Enum<GridLayoutGroup.Corner>(),
        LuaBind.Enum<GridLayoutGroup.Axis>(),
        LuaBind.Enum<GridLayoutGroup.Constraint>(),
        LuaBind.Class<ContentSizeFitter>().AllPublic(EngineHooks).Build(),
        LuaBind.Enum<ContentSizeFitter.FitMode>(),
        LuaBind.Class<LayoutElement>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<AspectRatioFitter>().AllPublic(EngineHooks).Build(),
        LuaBind.Enum<AspectRatioFitter.AspectMode>(),
        LuaBind.Class<Dropdown>().AllPublic(EngineHooks).Build(),
        LuaBind.Class<Dropdown.OptionData>().AllPublic().Build(),
        LuaBind.Class<Dropdown.DropdownEvent>().AllPublic().Build(),
        // The options list: Count, Add, Insert, RemoveAt, Clear and options:get_Item(i), 0-based.
        LuaBind.Class<List<Dropdown.OptionData>>(null, "Dropdown_OptionDataList")
            .Member(nameof(List<Dropdown.OptionData>.Count))
            .Method(nameof(List<Dropdown.OptionData>.Add)).Method(nameof(List<Dropdown.OptionData>.Insert))
            .Method(nameof(List<Dropdown.OptionData>.RemoveAt)).Method(nameof(List<Dropdown.OptionData>.Clear))
            .Function("get_Item", OptionAt, isStatic: false)
            .Build(),
    ];

    /// <summary>
    /// Serves options:get_Item(i) and follows the contract of the compiled callbacks: arguments
    /// come from fixed stack positions, and the return value is the number of results pushed. The
    /// stack has the list at 1 and the index at 2, so a script must call it with a colon or pass
    /// the list itself.
    /// </summary>
    private static int OptionAt(LuaState state, nint L)
    {
        // The type argument must stay the same list type that All binds this function on, since
        // that is what Lua holds as self.
        var list = LuaMarshal.ToSelf<List<Dropdown.OptionData>>(state, L);
        // The index is used as given, without a shift from Lua's usual 1-based counting: 0 is the
        // first option and 1 the second. A script loops from 0 to Count - 1.
        var index = LuaMarshal.To<int>(state, L, 2);
        // The unsigned comparison covers both ends at once: -1 turns into 4294967295, which is
        // beyond any possible count. With 3 options, 0 to 2 pass and 3 is refused; with an empty
        // list even 0 is refused. The script gets a message with the index and the count, and the
        // list's own indexer is not reached.
        if ((uint)index >= (uint)list.Count) return state.Error(L, $"option {index} is outside the {list.Count} options");
        // Pushes exactly one value, which the returned 1 reports; the two must change together.
        LuaMarshal.Push(state, L, list[index]);
        return 1;
    }
}
