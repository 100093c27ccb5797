namespace Finora.Lua;

/// <summary>A bound call got an argument it cannot convert; becomes Lua's "bad argument" error.</summary>
public sealed class LuaArgumentException(int position, string expected, string got) : Exception($"bad argument #{position} ({expected} expected, got {got})")
{
    public int Position { get; } = position;

    internal string Describe(string function) => $"bad argument #{Position} to '{function}' ({expected} expected, got {got})";
}
