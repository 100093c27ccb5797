/*
 * Builds the binding descriptions that expose a few UI behaviours and the two hole masks to Lua.
 * Each entry is one fluent chain: the type is opened, its methods and members are added by name,
 * and Build ends it. The class keeps no state and only describes the types; their behaviour stays
 * in the types themselves.
 */
using Finora.Lua;
using Rk.Assets.Scripts.LuaCall;

namespace Pelo;

/// <summary>
/// The Lua-visible small UI behaviours and guide masks (top level): the background fit, the text gradient,
/// the texture scroller, and the two hole masks a script's tutorial puts over its screens.
/// </summary>
internal static class GuideLuaClasses
{
    /// <summary>
    /// The collection expression builds all entries anew on each call, before the caller
    /// enumerates. Names come from nameof, so renaming a C# member still compiles but changes the
    /// name handed to the binder. HollowMask binds the target property, not the m_Target field,
    /// because its setter also re-places the hole and dirties the mesh.
    /// </summary>
    public static IEnumerable<LuaClass> All() =>
    [
        LuaBind.Class<UIBGAdapter>("")
            .Method(nameof(UIBGAdapter.UpdateBGResolution))
            .Member(nameof(UIBGAdapter.ResolutionHeight)).Member(nameof(UIBGAdapter.ResolutionWidth))
            .Member(nameof(UIBGAdapter.BGMaxWidth))
            .Build(),

        LuaBind.Class<FontGradient>("")
            .Method(nameof(FontGradient.ModifyMesh))
            .Member(nameof(FontGradient.topColor)).Member(nameof(FontGradient.bottomColor))
            .Member(nameof(FontGradient.useGraphicAlpha))
            .Build(),

        LuaBind.Class<SM_UVScroller>("")
            .Member(nameof(SM_UVScroller.targetMaterialSlot))
            .Member(nameof(SM_UVScroller.speedX)).Member(nameof(SM_UVScroller.speedY))
            .Member(nameof(SM_UVScroller.timeWentX)).Member(nameof(SM_UVScroller.timeWentY))
            .Build(),

        LuaBind.Class<HollowMask>("")
            .Member(nameof(HollowMask.target)).Member(nameof(HollowMask.hollow))
            .Member(nameof(HollowMask.passEventToTarget)).Member(nameof(HollowMask.eventHandler))
            .Member(nameof(HollowMask.testCollider)).Member(nameof(HollowMask.ignoreChild))
            .Build(),

        LuaBind.Class<DragHollowMask>("")
            .Member(nameof(DragHollowMask.dragTarget)).Member(nameof(DragHollowMask.endTarget))
            .Member(nameof(DragHollowMask.hollow)).Member(nameof(DragHollowMask.eventHandler))
            .Member(nameof(DragHollowMask.m_IsDraggingTarget))
            .Build(),
    ];
}
