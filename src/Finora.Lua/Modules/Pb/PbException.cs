namespace Finora.Lua.Modules.Pb;

/// <summary>
/// A misused <c>pb</c> function or bytes that are not a message. With an <see cref="Argument"/> it is raised in the
/// stock form <c>bad argument #N to 'fn' (message)</c>; without, the message is raised as it is.
/// </summary>
public sealed class PbException : Exception
{
    public PbException(string message) : base(message) { }

    public PbException(int argument, string message) : base(message) => Argument = argument;

    /// <summary>The 1-based argument the error is about; 0 for a plain error.</summary>
    public int Argument { get; }
}

/// <summary>An error value already on the top of the Lua stack (from a hook), raised again as it is.</summary>
internal sealed class PbRaise : Exception;
