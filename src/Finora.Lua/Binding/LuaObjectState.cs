namespace Finora.Lua;

/// <summary>Tells whether an object stands for a destroyed engine object (reads as nil through <c>IsNull</c>).</summary>
public static class LuaObjectState
{
    /// <summary>The engine's destroyed test; set by the engine bindings.</summary>
    public static Func<object, bool>? DestroyedTest { get; set; }

    public static bool IsDestroyed(object? o) => o is not null && DestroyedTest is { } test && test(o);
}
