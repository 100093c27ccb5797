/*
 * Calls a referenced Lua function, through typed overloads for up to three arguments or through an
 * object array. The typed overloads share one order of steps: BeginPrepared supplies the Lua
 * thread, top and handler, the arguments are pushed, CallPrepared runs the call, and EndPrepared
 * converts a result where one is wanted. The top and handler values must reach the later steps
 * unchanged.
 */
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>A Lua function held from C#. Calls are protected; Lua errors become <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, lua_State L, int idx) : base(state, L, idx) { }

    internal LuaFunction(LuaState state, int reference, int slot) : base(state, reference, slot) { }

    /// <summary>Calls the function with no arguments, discarding results.</summary>
    public void Call()
    {
        var L = State.BeginPrepared(this, out int top, out int handler);
        State.CallPrepared(L, 0, 0, top, handler);
    }

    /// <summary>
    /// The argument is pushed under its own static type, so no object array is built for it.
    /// </summary>
    public void Call<T1>(T1 a1)
    {
        var L = State.BeginPrepared(this, out int top, out int handler);
        LuaMarshal.Push(State, L, a1);
        State.CallPrepared(L, 1, 0, top, handler);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var L = State.BeginPrepared(this, out int top, out int handler);
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        // The first number must equal the count of values just pushed, in parameter order; the
        // second is the count of results wanted, here none.
        State.CallPrepared(L, 2, 0, top, handler);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var L = State.BeginPrepared(this, out int top, out int handler);
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.Push(State, L, a3);
        State.CallPrepared(L, 3, 0, top, handler);
    }

    /// <summary>
    /// TR appears in no parameter, so it cannot be inferred: f.Invoke(5) binds to the object array
    /// overload, while f.Invoke&lt;int, string&gt;(5) binds to a typed one.
    /// </summary>
    public TR Invoke<TR>()
    {
        var L = State.BeginPrepared(this, out int top, out int handler);
        State.CallPrepared(L, 0, 1, top, handler);
        // Must follow CallPrepared, which leaves the one requested result for it to convert.
        return State.EndPrepared<TR>(L, top, handler);
    }

    public TR Invoke<T1, TR>(T1 a1)
    {
        var L = State.BeginPrepared(this, out int top, out int handler);
        LuaMarshal.Push(State, L, a1);
        State.CallPrepared(L, 1, 1, top, handler);
        return State.EndPrepared<TR>(L, top, handler);
    }

    public TR Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        var L = State.BeginPrepared(this, out int top, out int handler);
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        State.CallPrepared(L, 2, 1, top, handler);
        return State.EndPrepared<TR>(L, top, handler);
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        var L = State.BeginPrepared(this, out int top, out int handler);
        LuaMarshal.Push(State, L, a1);
        LuaMarshal.Push(State, L, a2);
        LuaMarshal.Push(State, L, a3);
        State.CallPrepared(L, 3, 1, top, handler);
        return State.EndPrepared<TR>(L, top, handler);
    }

    /// <summary>Calls with any arguments and returns every result (numbers as double).</summary>
    public object?[] Invoke(params object?[]? args)
    {
        // Nothing is pushed here, since CallPreparedAll receives the arguments itself.
        // LuaDelegateFactory looks this overload up by its object[] parameter, so changing the
        // signature breaks its compiled delegates.
        var L = State.BeginPrepared(this, out int top, out int handler);
        return State.CallPreparedAll(L, top, handler, args)!;
    }

    /// <summary>Same as <see cref="Invoke(object[])"/>; the name the framework's call sites use.</summary>
    public object?[] LazyCall(params object?[]? args) => Invoke(args);
}
