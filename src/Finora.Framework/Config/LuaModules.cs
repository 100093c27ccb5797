namespace Pelo;

/// <summary>Lua module names of the framework's classes.</summary>
internal static class LuaModules
{
    /// <summary>The module of framework-namespace classes.</summary>
    public const string Pelo = "Pelo";
}
