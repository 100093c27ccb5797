namespace Finora.Lua;

/// <summary>
/// A managed function callable from Lua. It reads its arguments from <paramref name="L"/>, pushes
/// its results and returns their count. It must not raise Lua errors: to fail, return
/// <see cref="LuaState.Error(lua_State, string)"/> (or throw; the exception becomes a Lua error).
/// </summary>
public delegate int LuaCallback(LuaState state, lua_State L);
