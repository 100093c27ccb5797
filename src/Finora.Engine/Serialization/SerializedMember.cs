namespace Finora.Engine.Serialization;

/// <summary>One saved field or property of a type, with accessors compiled once.</summary>
internal sealed class SerializedMember(string name, Type type, Func<object, object?> get, Action<object, object?> set)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public ValueShape Shape { get; } = ValueShape.Of(type);

    public object? Get(object owner) => get(owner);

    /// <summary>Stores a value; null is skipped for a non-nullable value type.</summary>
    public void Set(object owner, object? value)
    {
        if (value == null && Type.IsValueType && Nullable.GetUnderlyingType(Type) == null) return;
        set(owner, value);
    }
}
