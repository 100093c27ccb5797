using Finora.Engine;

/// <summary>Folder settings of the Lua binding layer: development search paths, chunk names, debugger.</summary>
public static class LuaConst
{
    public static string luaDir = Application.dataPath + "/PeloU/Lua";
    public static string lubindDir = Application.dataPath + "/PeloU/Lubind/Lua";

    /// <summary>Operating-system folder name.</summary>
    public static string osDir = "Android";

    public static string luaResDir = Application.persistentDataPath + "/" + osDir + "/Lua";
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}
