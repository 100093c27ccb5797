namespace Finora.Lua;

// Non-virtual instance methods of classes with a result (property getters too), zero to three parameters (see LuaInvokers).

internal sealed unsafe class InstanceFuncInvoker<TSelf, TR>(nint method) : ILuaInvoker
    where TSelf : class
{
    private readonly delegate*<TSelf, TR> _f = (delegate*<TSelf, TR>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, _f(LuaMarshal.ToSelf<TSelf>(s, L)));
        return 1;
    }
}

internal sealed unsafe class InstanceFuncInvoker<TSelf, T1, TR>(nint method) : ILuaInvoker
    where TSelf : class
{
    private readonly delegate*<TSelf, T1, TR> _f = (delegate*<TSelf, T1, TR>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, _f(LuaMarshal.ToSelf<TSelf>(s, L), LuaMarshal.To<T1>(s, L, 2)));
        return 1;
    }
}

internal sealed unsafe class InstanceFuncInvoker<TSelf, T1, T2, TR>(nint method) : ILuaInvoker
    where TSelf : class
{
    private readonly delegate*<TSelf, T1, T2, TR> _f = (delegate*<TSelf, T1, T2, TR>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, _f(LuaMarshal.ToSelf<TSelf>(s, L), LuaMarshal.To<T1>(s, L, 2), LuaMarshal.To<T2>(s, L, 3)));
        return 1;
    }
}

internal sealed unsafe class InstanceFuncInvoker<TSelf, T1, T2, T3, TR>(nint method) : ILuaInvoker
    where TSelf : class
{
    private readonly delegate*<TSelf, T1, T2, T3, TR> _f = (delegate*<TSelf, T1, T2, T3, TR>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, _f(LuaMarshal.ToSelf<TSelf>(s, L), LuaMarshal.To<T1>(s, L, 2), LuaMarshal.To<T2>(s, L, 3), LuaMarshal.To<T3>(s, L, 4)));
        return 1;
    }
}
