using Finora.Lua;

namespace Pelo;

/// <summary>Every class bound on a new Lua state: the engine's, then the framework's by area.</summary>
internal static class LuaExports
{
    public static IEnumerable<LuaClass> All() =>
    [
        .. AppLuaClasses.All(),
        UtilLuaClass.Build(),
    ];
}
