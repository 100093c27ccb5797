namespace Finora.Lua;

/// <summary>The Lua interpreter or the layer's native helper cannot be loaded; the message says what to install.</summary>
public sealed class LuaLibraryMissingException(string message) : Exception(message);
