namespace Finora.Lua.Modules.Pb;

/// <summary>A table that does not fit its message type, bytes that are not one, or a misused <c>pb</c> function.</summary>
public sealed class PbException(string message) : Exception(message);
