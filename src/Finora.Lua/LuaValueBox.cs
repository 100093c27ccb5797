namespace Finora.Lua;

/// <summary>A struct copy held by a Lua userdata; Lua-side field writes change this copy only.</summary>
public interface ILuaValueBox
{
    object Boxed { get; }
    Type ValueType { get; }
}

/// <summary>A struct copy held by a Lua userdata.</summary>
public sealed class LuaValueBox<T>(T value) : ILuaValueBox where T : struct
{
    public T Value = value;
    public object Boxed => Value;
    public Type ValueType => typeof(T);
}
