using Finora.Lua;

namespace Pelo;

/// <summary>
/// Every class bound on a new Lua state: the engine's, then the framework's by area, one line per
/// area's <c>&lt;Area&gt;LuaClasses.All()</c>; compiled once per process. <see cref="Main"/> hands it to the Lua manager.
/// </summary>
public static class LuaExports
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
        .. GuideLuaClasses.All(),
    ]);

    public static IReadOnlyList<LuaClass> All() => Compiled.Value;

    /// <summary>
    /// Starts building the class tables on a thread of their own (it ends when they are built), so that the reflection over the bound types runs
    /// while the main thread opens the window; <see cref="All"/> waits for it (or builds them itself if first).
    /// </summary>
    public static void Prepare() => new Thread(static () => _ = Compiled.Value) { IsBackground = true, Name = "Lua class tables" }.Start();
}
