using Finora.Lua;

namespace Pelo;

/// <summary>Every class bound on a new Lua state: the engine's, then the framework's by area; compiled once per process.</summary>
internal static class LuaExports
{
    private static readonly Lazy<LuaClass[]> Compiled = new(() =>
    [
        .. EngineLuaBindings.Classes,
        .. AppLuaClasses.All(),
        .. EntitiesLuaClasses.All(),
        UtilLuaClass.Build(),
        ExtendToolsLuaClass.Build(),
        .. WebLuaClasses.All(),
        .. AssetLuaClasses.All(),
        TimerToolLuaClass.Build(),
        Vg_ToolsLuaClass.Build(),
        ByteArrayListLuaClass.Build(),
        .. NetLuaBinding.Classes,
        .. PlatformLuaClasses.All(),
        .. BridgeLuaClasses.All(),
        .. UiLuaClasses.All(),
        .. GuideLuaClasses.All(),
    ]);

    public static IReadOnlyList<LuaClass> All() => Compiled.Value;
}
