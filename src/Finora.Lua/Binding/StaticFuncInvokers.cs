/*
 * Calls static methods through raw function pointers and pushes their result for Lua. Arguments
 * come from stack position 1 upwards, and TR, the last type argument, is the return type. The
 * address is cast unchecked, so the type arguments must match the method's signature exactly.
 */
namespace Finora.Lua.Binding;

// Static methods with a result, zero to three parameters (see LuaInvokers).

internal sealed unsafe class StaticFuncInvoker<TR>(nint method) : ILuaInvoker
{
    private readonly delegate*<TR> _f = (delegate*<TR>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        // Push comes after the call has returned, so an exception in the method leaves no result
        // behind.
        LuaMarshal.Push(s, L, _f());
        return 1;
    }
}

internal sealed unsafe class StaticFuncInvoker<T1, TR>(nint method) : ILuaInvoker
{
    private readonly delegate*<T1, TR> _f = (delegate*<T1, TR>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, _f(LuaMarshal.To<T1>(s, L, 1)));
        return 1;
    }
}

internal sealed unsafe class StaticFuncInvoker<T1, T2, TR>(nint method) : ILuaInvoker
{
    private readonly delegate*<T1, T2, TR> _f = (delegate*<T1, T2, TR>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, _f(LuaMarshal.To<T1>(s, L, 1), LuaMarshal.To<T2>(s, L, 2)));
        return 1;
    }
}

internal sealed unsafe class StaticFuncInvoker<T1, T2, T3, TR>(nint method) : ILuaInvoker
{
    private readonly delegate*<T1, T2, T3, TR> _f = (delegate*<T1, T2, T3, TR>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        // The three reads finish before the call; the 1 returned counts the pushed value.
        LuaMarshal.Push(s, L, _f(LuaMarshal.To<T1>(s, L, 1), LuaMarshal.To<T2>(s, L, 2), LuaMarshal.To<T3>(s, L, 3)));
        return 1;
    }
}
