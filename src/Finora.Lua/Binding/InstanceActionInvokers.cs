/*
 * Calls void C# methods from Lua through raw function pointers. LuaInvokers.TryCreate picks the
 * class by parameter count, closes it over the parameter types and hands it a LuaSelf for the
 * bound class plus the method's address; the bound Invoke then serves as the callback. Each call
 * reads the object, then the arguments, and returns 0 because nothing is pushed.
 */
namespace Finora.Lua.Binding;

// Non-virtual instance methods of classes without a result (property setters too), zero to three parameters (see LuaInvokers);
// self is checked by LuaSelf and passed to the method as it is.

internal sealed unsafe class InstanceActionInvoker(LuaSelf self, nint method) : ILuaInvoker
{
    private readonly LuaSelf _self = self;
    /// <summary>
    /// The cast is unchecked: the address must belong to an instance method with exactly this
    /// signature, which TryCreate's shape tests ensure.
    /// </summary>
    private readonly delegate*<object, void> _f = (delegate*<object, void>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        _f(_self.Read(s, L));
        return 0;
    }
}

internal sealed unsafe class InstanceActionInvoker<T1>(LuaSelf self, nint method) : ILuaInvoker
{
    private readonly LuaSelf _self = self;
    private readonly delegate*<object, T1, void> _f = (delegate*<object, T1, void>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        _f(_self.Read(s, L), LuaMarshal.To<T1>(s, L, 2));
        return 0;
    }
}

internal sealed unsafe class InstanceActionInvoker<T1, T2>(LuaSelf self, nint method) : ILuaInvoker
{
    private readonly LuaSelf _self = self;
    private readonly delegate*<object, T1, T2, void> _f = (delegate*<object, T1, T2, void>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        _f(_self.Read(s, L), LuaMarshal.To<T1>(s, L, 2), LuaMarshal.To<T2>(s, L, 3));
        return 0;
    }
}

internal sealed unsafe class InstanceActionInvoker<T1, T2, T3>(LuaSelf self, nint method) : ILuaInvoker
{
    private readonly LuaSelf _self = self;
    private readonly delegate*<object, T1, T2, T3, void> _f = (delegate*<object, T1, T2, T3, void>)method;

    public int Invoke(LuaState s, lua_State L)
    {
        // C# parameter n sits at Lua index n + 1, so T3 is read from 4.
        _f(_self.Read(s, L), LuaMarshal.To<T1>(s, L, 2), LuaMarshal.To<T2>(s, L, 3), LuaMarshal.To<T3>(s, L, 4));
        return 0;
    }
}
