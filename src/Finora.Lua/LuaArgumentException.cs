namespace Finora.Lua;

/// <summary>A bound call got an argument it cannot convert; becomes Lua's "bad argument" error.</summary>
public sealed class LuaArgumentException : Exception
{
    private readonly string _detail;

    public LuaArgumentException(int position, string expected, string got) : this(position, $"{expected} expected, got {got}") { }

    /// <summary>An argument of the right Lua type whose value is refused, with the reason.</summary>
    public LuaArgumentException(int position, string detail) : base($"bad argument #{position} ({detail})")
    {
        Position = position;
        _detail = detail;
    }

    public int Position { get; }

    internal string Describe(string function) => $"bad argument #{Position} to '{function}' ({_detail})";
}
