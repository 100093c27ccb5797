/*
 * Calls static void methods through raw function pointers, with arguments read from Lua stack
 * position 1 upwards. The cast of the address is unchecked, so the type arguments must equal the
 * method's parameter types in order; a mismatch corrupts the call instead of throwing.
 */
namespace Finora.Lua.Binding;

// Static methods without a result, zero to three parameters (see LuaInvokers).

internal sealed unsafe class StaticActionInvoker(nint method) : ILuaInvoker
{
    private readonly delegate*<void> _f = (delegate*<void>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        // No result is pushed, hence the 0.
        _f();
        return 0;
    }
}

internal sealed unsafe class StaticActionInvoker<T1>(nint method) : ILuaInvoker
{
    private readonly delegate*<T1, void> _f = (delegate*<T1, void>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        _f(LuaMarshal.To<T1>(s, L, 1));
        return 0;
    }
}

internal sealed unsafe class StaticActionInvoker<T1, T2>(nint method) : ILuaInvoker
{
    private readonly delegate*<T1, T2, void> _f = (delegate*<T1, T2, void>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        _f(LuaMarshal.To<T1>(s, L, 1), LuaMarshal.To<T2>(s, L, 2));
        return 0;
    }
}

internal sealed unsafe class StaticActionInvoker<T1, T2, T3>(nint method) : ILuaInvoker
{
    private readonly delegate*<T1, T2, T3, void> _f = (delegate*<T1, T2, T3, void>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        // Arguments convert left to right, and the method runs after the last conversion succeeds.
        _f(LuaMarshal.To<T1>(s, L, 1), LuaMarshal.To<T2>(s, L, 2), LuaMarshal.To<T3>(s, L, 3));
        return 0;
    }
}
