using System.Runtime.CompilerServices;

namespace Finora.Lua.Binding;

// Non-virtual instance methods of classes with a struct result (property getters too), zero to three parameters
// (see LuaInvokers). They are called through open-instance delegates, which follow the method's own calling
// convention for the result; self is checked by LuaSelf before it is passed as TSelf.

internal sealed class InstanceStructFuncInvoker<TSelf, TR>(LuaSelf self, Func<TSelf, TR> f) : ILuaInvoker where TSelf : class
{
    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, f(Unsafe.As<TSelf>(self.Read(s, L))));
        return 1;
    }
}

internal sealed class InstanceStructFuncInvoker<TSelf, T1, TR>(LuaSelf self, Func<TSelf, T1, TR> f) : ILuaInvoker where TSelf : class
{
    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, f(Unsafe.As<TSelf>(self.Read(s, L)), LuaMarshal.To<T1>(s, L, 2)));
        return 1;
    }
}

internal sealed class InstanceStructFuncInvoker<TSelf, T1, T2, TR>(LuaSelf self, Func<TSelf, T1, T2, TR> f) : ILuaInvoker where TSelf : class
{
    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, f(Unsafe.As<TSelf>(self.Read(s, L)), LuaMarshal.To<T1>(s, L, 2), LuaMarshal.To<T2>(s, L, 3)));
        return 1;
    }
}

internal sealed class InstanceStructFuncInvoker<TSelf, T1, T2, T3, TR>(LuaSelf self, Func<TSelf, T1, T2, T3, TR> f) : ILuaInvoker where TSelf : class
{
    public int Invoke(LuaState s, lua_State L)
    {
        LuaMarshal.Push(s, L, f(Unsafe.As<TSelf>(self.Read(s, L)), LuaMarshal.To<T1>(s, L, 2), LuaMarshal.To<T2>(s, L, 3), LuaMarshal.To<T3>(s, L, 4)));
        return 1;
    }
}
