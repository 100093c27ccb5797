namespace Pelo;

public static partial class Util
{
    /// <summary>
    /// Calls the Lua function <paramref name="module"/>.<paramref name="func"/> with <paramref name="args"/>;
    /// its results, or null when the function does not exist.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args) =>
        LuaMgr.Instance.CallFunction(module + "." + func, args ?? []);

    /// <summary>Tears the Lua state down and builds it again on a later fixed step.</summary>
    public static void ReStartLuaState() => LuaMgr.Instance.ReStart();
}
