using Finora.Lua;

namespace Pelo;

/// <summary>
/// Every class bound on a new Lua state: the engine's, then the framework's by area, one line per
/// area's <c>&lt;Area&gt;LuaClasses.All()</c>; compiled once per process. <see cref="Main"/> hands it to the Lua manager.
/// </summary>
internal static class LuaExports
{
    private static readonly Lazy<LuaClass[]> Compiled = new(() =>
    [
        .. EngineLuaClasses.All(),
        .. AppLuaClasses.All(),
        .. EntitiesLuaClasses.All(),
        .. UtilityLuaClasses.All(),
        .. WebLuaClasses.All(),
        .. AssetLuaClasses.All(),
        .. ToolsLuaClasses.All(),
        .. NetLuaClasses.All(),
        .. PlatformLuaClasses.All(),
        .. BridgeLuaClasses.All(),
        .. UiLuaClasses.All(),
    ]);

    public static IReadOnlyList<LuaClass> All() => Compiled.Value;
}
