namespace Finora.Lua;

// Non-virtual instance methods of classes without a result (property setters too), zero to three parameters (see LuaInvokers).

internal sealed unsafe class InstanceActionInvoker<TSelf>(nint method) : ILuaInvoker
    where TSelf : class
{
    private readonly delegate*<TSelf, void> _f = (delegate*<TSelf, void>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        _f(LuaMarshal.ToSelf<TSelf>(s, L));
        return 0;
    }
}

internal sealed unsafe class InstanceActionInvoker<TSelf, T1>(nint method) : ILuaInvoker
    where TSelf : class
{
    private readonly delegate*<TSelf, T1, void> _f = (delegate*<TSelf, T1, void>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        _f(LuaMarshal.ToSelf<TSelf>(s, L), LuaMarshal.To<T1>(s, L, 2));
        return 0;
    }
}

internal sealed unsafe class InstanceActionInvoker<TSelf, T1, T2>(nint method) : ILuaInvoker
    where TSelf : class
{
    private readonly delegate*<TSelf, T1, T2, void> _f = (delegate*<TSelf, T1, T2, void>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        _f(LuaMarshal.ToSelf<TSelf>(s, L), LuaMarshal.To<T1>(s, L, 2), LuaMarshal.To<T2>(s, L, 3));
        return 0;
    }
}

internal sealed unsafe class InstanceActionInvoker<TSelf, T1, T2, T3>(nint method) : ILuaInvoker
    where TSelf : class
{
    private readonly delegate*<TSelf, T1, T2, T3, void> _f = (delegate*<TSelf, T1, T2, T3, void>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        _f(LuaMarshal.ToSelf<TSelf>(s, L), LuaMarshal.To<T1>(s, L, 2), LuaMarshal.To<T2>(s, L, 3), LuaMarshal.To<T3>(s, L, 4));
        return 0;
    }
}
