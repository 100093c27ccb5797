using System.Reflection;

namespace Finora.Engine.Serialization;

/// <summary>
/// One saved field or property of a type. Its first uses go through reflection; an accessor is compiled
/// only for a member used again, so a page built once (most members read or written once or twice)
/// costs no JIT compile per member, while prefabs instantiated often get compiled accessors.
/// </summary>
internal sealed class SerializedMember
{
    private readonly MemberInfo _member;
    private readonly int _reflectedUses;
    private Func<object, object?>? _get;
    private Action<object, object?>? _set;
    private int _gets, _sets;

    public SerializedMember(MemberInfo member)
    {
        _member = member;
        Name = member.Name;
        Type = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
        Shape = ValueShape.Of(Type);
        // The runtime compiles its own invoker on a property accessor's second reflected call, so a property
        // is reflected once; a field's reflected access compiles nothing, so it waits one use longer.
        _reflectedUses = member is FieldInfo ? 2 : 1;
    }

    public string Name { get; }
    public Type Type { get; }
    public ValueShape Shape { get; }

    public object? Get(object owner)
    {
        if (_get != null) return _get(owner);
        if (++_gets > _reflectedUses) return (_get = MemberAccessor.Getter(_member))(owner);
        return _member is FieldInfo field
            ? field.GetValue(owner)
            : ((PropertyInfo)_member).GetGetMethod(nonPublic: true)!.Invoke(owner, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    /// <summary>Stores a value; null is skipped for a non-nullable value type.</summary>
    public void Set(object owner, object? value)
    {
        if (value == null && Type.IsValueType && Nullable.GetUnderlyingType(Type) == null) return;
        if (_set != null)
        {
            _set(owner, value);
            return;
        }
        if (++_sets > _reflectedUses)
        {
            (_set = MemberAccessor.Setter(_member))(owner, value);
            return;
        }
        if (_member is FieldInfo field) field.SetValue(owner, value);
        else ((PropertyInfo)_member).GetSetMethod(nonPublic: true)!.Invoke(owner, BindingFlags.DoNotWrapExceptions, null, [value], null);
    }
}
