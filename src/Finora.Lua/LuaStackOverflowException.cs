namespace Finora.Lua;

/// <summary>
/// A call into Lua made inside a managed callback failed with "C stack overflow" (the re-entry limit,
/// or the interpreter's own). It is no <see cref="LuaException"/>, so a callback that logs Lua errors
/// and goes on lets it pass: the callback layer raises the same error in the Lua code that called the
/// callback, level by level, until a Lua <c>pcall</c> catches it or the call made from the bottom of
/// the stack reports it as a <see cref="LuaException"/>.
/// </summary>
public sealed class LuaStackOverflowException : Exception
{
    public LuaStackOverflowException(string message) : base(message) { }

    /// <summary>True for the text of a C stack overflow: its first line ends with "C stack overflow".</summary>
    internal static bool IsOverflow(string text)
    {
        var end = text.IndexOf('\n');
        return (end < 0 ? text : text[..end]).EndsWith(Text, StringComparison.Ordinal);
    }

    internal const string Text = "C stack overflow";
}
