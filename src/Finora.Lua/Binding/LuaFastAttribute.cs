namespace Finora.Lua.Binding;

/// <summary>
/// Marks a method, property or field that LuaJIT may call straight through its FFI, skipping the
/// Lua C API: up to three number parameters, a number, boolean or no result, and a promise that
/// the member never calls back into Lua (LuaJIT does not allow re-entry from an FFI call; the
/// state refuses it with an error). Instance members need a class, not a struct.
/// Lua sees no difference; other values and interpreters without FFI take the ordinary path.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class LuaFastAttribute : Attribute;
