namespace Finora.Lua.Binding;

/// <summary>Tells whether a value stands for a destroyed engine object (what <c>IsNull</c> reports as nil).</summary>
public static class LuaObjectState
{
    public static bool IsDestroyed(object? o) => o is Engine.Core.Object e && Engine.Core.Object.IsNull(e);
}
