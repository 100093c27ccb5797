using Finora.Lua;

namespace Pelo;

/// <summary>Every class bound on a new Lua state: the engine's, then the framework's by area; built once per process.</summary>
public static class LuaExports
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

    /// <summary>
    /// Starts building the class tables on a thread of their own (it ends when they are built), so that the reflection over the bound types runs
    /// while the main thread opens the window; <see cref="All"/> waits for it (or builds them itself if first).
    /// </summary>
    public static void Prepare() => new Thread(static () => _ = Compiled.Value) { IsBackground = true, Name = "Lua class tables" }.Start();
}
