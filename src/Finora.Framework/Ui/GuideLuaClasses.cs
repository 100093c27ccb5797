using Finora.Lua;

namespace Pelo;

/// <summary>The Lua-visible small UI behaviours (top level): the background fit and the text gradient.</summary>
internal static class GuideLuaClasses
{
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
    ];
}
