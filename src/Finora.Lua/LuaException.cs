namespace Finora.Lua;

/// <summary>A Lua error seen from C#: the message, and the Lua traceback when one was taken.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }

    public LuaException(string message, string? luaTraceback) : base(message) => LuaTraceback = luaTraceback;

    /// <summary>The traceback text from <c>debug.traceback</c>, or null.</summary>
    public string? LuaTraceback { get; }
}
