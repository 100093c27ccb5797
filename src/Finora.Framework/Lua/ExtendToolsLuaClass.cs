/*
 * Turns a fixed table of method names into the Lua binding of ExtendTools. LuaExports calls Build
 * inside its lazy list, so the result is made once per process and registered again on each new
 * Lua state, including after a restart.
 */
using Finora.Lua;

namespace Pelo;

/// <summary>The Lua-visible members of <c>ExtendTools</c> (top level).</summary>
internal static class ExtendToolsLuaClass
{
    /// <summary>
    /// A method added to ExtendTools stays out of this binding until it is named here; nameof makes
    /// renaming or removing a listed one a compile error.
    /// </summary>
    private static readonly string[] Methods =
    [
        nameof(ExtendTools.InstantiateGameObject), nameof(ExtendTools.GetVector3), nameof(ExtendTools.SetPosition),
        nameof(ExtendTools.SetLocalPosition), nameof(ExtendTools.SetForward), nameof(ExtendTools.AddSearchPath),
        nameof(ExtendTools.RemoveSeachPath), nameof(ExtendTools.GetBitValue), nameof(ExtendTools.GetWWWHeaders),
        nameof(ExtendTools.Quit), nameof(ExtendTools.GetIMultipartFormSectionList), nameof(ExtendTools.GetMouseRaycast),
        nameof(ExtendTools.SetEulerAngles), nameof(ExtendTools.HMACSHA256), nameof(ExtendTools.GetTwoArray),
        nameof(ExtendTools.GetColliderEx), nameof(ExtendTools.SetParticleSystemRendererSorting),
        nameof(ExtendTools.GetParticleSystemRendererSorting), nameof(ExtendTools.HasParticleSystemRenderer),
        nameof(ExtendTools.SetAdditionalShaderChannels), nameof(ExtendTools.ClearAll), nameof(ExtendTools.AddClick),
        nameof(ExtendTools.CopyContent),
    ];

    public static LuaClass Build()
    {
        var builder = LuaBind.Class(typeof(ExtendTools), "");
        // Only the name is passed, so nothing here tells overloads of one method apart.
        foreach (var method in Methods) builder.Method(method);
        return builder.Build();
    }
}
