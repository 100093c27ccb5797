/*
 * Calls C# methods that return a value from Lua, using the same function pointer scheme as the
 * action invokers. TryCreate lists the parameter types first and appends the return type, so TR is
 * the last type argument. Each call reads the object and arguments, runs the method, pushes its
 * result through LuaMarshal and reports one value.
 */
namespace Finora.Lua.Binding;

// Non-virtual instance methods of classes with a result (property getters too), zero to three parameters (see LuaInvokers);
// self is checked by LuaSelf and passed to the method as it is.

internal sealed unsafe class InstanceFuncInvoker<TR>(LuaSelf self, nint method) : ILuaInvoker
{
    private readonly LuaSelf _self = self;
    /// <summary>
    /// TR must be the method's exact return type, since the pointer cast is not checked at run
    /// time.
    /// </summary>
    private readonly delegate*<object, TR> _f = (delegate*<object, TR>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, _f(_self.Read(s, L)));
        return 1;
    }
}

internal sealed unsafe class InstanceFuncInvoker<T1, TR>(LuaSelf self, nint method) : ILuaInvoker
{
    private readonly LuaSelf _self = self;
    private readonly delegate*<object, T1, TR> _f = (delegate*<object, T1, TR>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, _f(_self.Read(s, L), LuaMarshal.To<T1>(s, L, 2)));
        return 1;
    }
}

internal sealed unsafe class InstanceFuncInvoker<T1, T2, TR>(LuaSelf self, nint method) : ILuaInvoker
{
    private readonly LuaSelf _self = self;
    private readonly delegate*<object, T1, T2, TR> _f = (delegate*<object, T1, T2, TR>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, _f(_self.Read(s, L), LuaMarshal.To<T1>(s, L, 2), LuaMarshal.To<T2>(s, L, 3)));
        return 1;
    }
}

internal sealed unsafe class InstanceFuncInvoker<T1, T2, T3, TR>(LuaSelf self, nint method) : ILuaInvoker
{
    private readonly LuaSelf _self = self;
    private readonly delegate*<object, T1, T2, T3, TR> _f = (delegate*<object, T1, T2, T3, TR>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        // The inner call finishes before Push starts, so if a read or the method throws, no result
        // is pushed. The returned count must stay in step with this single push.
        LuaMarshal.Push(s, L, _f(_self.Read(s, L), LuaMarshal.To<T1>(s, L, 2), LuaMarshal.To<T2>(s, L, 3), LuaMarshal.To<T3>(s, L, 4)));
        return 1;
    }
}
