using Rk.Assets.Scripts.LuaCall;

namespace Pelo;

/// <summary>The Lua-visible UI widgets of the framework (top level).</summary>
internal static class UiLuaClasses
{
    public static IEnumerable<LuaClass> All() =>
    [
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
}
