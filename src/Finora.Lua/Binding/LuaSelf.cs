namespace Finora.Lua.Binding;

/// <summary>
/// Reads argument 1 of an instance call on a class, like <see cref="LuaMarshal.ToSelf{T}"/> but
/// without a generic type check: the exact class is one type comparison, subclasses one more test,
/// and only owners that can be engine objects ask whether the object was destroyed.
/// </summary>
internal sealed class LuaSelf(Type owner)
{
    private readonly bool _canBeEngineObject = typeof(Engine.Core.Object).IsAssignableFrom(owner) || owner.IsAssignableFrom(typeof(Engine.Core.Object));

    public object Read(LuaState s, lua_State L)
    {
        var o = s.ObjectAt(L, 1);
        if (o is null || o.GetType() != owner && !owner.IsInstanceOfType(o)) throw LuaMarshal.SelfMismatch(L, o, owner);
        if (_canBeEngineObject && LuaObjectState.IsDestroyed(o)) throw LuaMarshal.SelfDestroyed(owner);
        return o;
    }
}
