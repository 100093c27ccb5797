namespace Finora.Lua.Binding;

/// <summary>Where a fast member lives in the class record (the table its Lua function is stored in).</summary>
internal enum LuaFastTable { Static, Methods, Getters, StaticGetters }

/// <summary>
/// A member callable through LuaJIT's FFI: a delegate taking the object (or null) and up to
/// three doubles and returning a double (booleans as 1 or 0), compiled on its first call.
/// </summary>
internal sealed class LuaFastMember(string luaName, string qualifiedName, Type owner, LuaFastTable table, int arity, char result, Func<Delegate> compile)
{
    private Delegate? _invoke;

    public string LuaName { get; } = luaName;
    public string QualifiedName { get; } = qualifiedName;
    public Type Owner { get; } = owner;
    public LuaFastTable Table { get; } = table;
    public int Arity { get; } = arity;
    /// <summary>'n' number, 'b' boolean, 'v' nothing.</summary>
    public char Result { get; } = result;
    public Delegate Invoke => _invoke ?? Compile();
    public bool IsInstance => Table is LuaFastTable.Methods or LuaFastTable.Getters;

    private Delegate Compile()
    {
        lock (this) return _invoke ??= compile();
    }
}
