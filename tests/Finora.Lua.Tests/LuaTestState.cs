namespace Finora.Lua.Tests;

/// <summary>A fresh state with the native modules open, and a helper to evaluate a Lua expression.</summary>
internal sealed class LuaTestState : IDisposable
{
    public LuaState Lua { get; } = new();

    public LuaTestState(bool openModules = true)
    {
        if (openModules) Lua.OpenNativeModules();
    }

    /// <summary>Runs a chunk and returns its first result.</summary>
    public object? Eval(string chunk)
    {
        var r = Lua.DoString(chunk);
        return r.Length > 0 ? r[0] : null;
    }

    public void Dispose() => Lua.Dispose();
}
