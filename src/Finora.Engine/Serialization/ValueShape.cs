using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Finora.Engine.Serialization;

/// <summary>How the serializer treats values of a type.</summary>
internal enum ValueKind
{
    /// <summary>Numbers, booleans, strings, characters: copied as they are.</summary>
    Primitive,
    Enum,

    /// <summary>A GameObject or component: a reference, remapped inside a cloned tree.</summary>
    SceneObject,

    /// <summary>A shared asset (sprites, textures, fonts, any class not marked serializable): the reference is kept, never copied.</summary>
    Asset,

    /// <summary>A struct or a [Serializable] class: copied member by member.</summary>
    Composite,
    Array,
    List,

    /// <summary>Anything else (delegates, dictionaries, interfaces, object): never saved.</summary>
    Unsupported,
}

/// <summary>The treatment of one type, worked out once.</summary>
internal sealed class ValueShape
{
    private static readonly ConcurrentDictionary<Type, ValueShape> Cache = new();

    private ValueShape(Type type)
    {
        Type = type;
        Plain = Nullable.GetUnderlyingType(type) ?? type;
        Kind = Classify(type);
        Element = Kind switch
        {
            ValueKind.Array => Plain.GetElementType(),
            ValueKind.List => Plain.GetGenericArguments()[0],
            _ => null,
        };
    }

    public Type Type { get; }

    /// <summary>The type itself, or the underlying type of a nullable struct.</summary>
    public Type Plain { get; }

    public ValueKind Kind { get; }

    /// <summary>The element type of an array or list.</summary>
    public Type? Element { get; }

    public static ValueShape Of(Type type) => Cache.GetOrAdd(type, t => new ValueShape(t));

    private static ValueKind Classify(Type type)
    {
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain.IsPrimitive || plain == typeof(string) || plain == typeof(decimal)) return ValueKind.Primitive;
        if (plain.IsEnum) return ValueKind.Enum;
        if (typeof(GameObject).IsAssignableFrom(plain) || typeof(Component).IsAssignableFrom(plain)) return ValueKind.SceneObject;
        if (typeof(Object).IsAssignableFrom(plain)) return ValueKind.Asset;
        if (plain.IsArray) return plain.GetArrayRank() == 1 && IsElementType(plain.GetElementType()!) ? ValueKind.Array : ValueKind.Unsupported;
        if (plain.IsGenericType && plain.GetGenericTypeDefinition() == typeof(List<>))
            return IsElementType(plain.GetGenericArguments()[0]) ? ValueKind.List : ValueKind.Unsupported;
        // A widget's event holds listeners added at run time: not saved, and a clone keeps its own new one.
        if (UI.Events.UIEventTypes.IsEvent(plain)) return ValueKind.Unsupported;
        if (plain.IsPointer || plain.IsByRef || plain.ContainsGenericParameters || plain == typeof(object) || plain.IsInterface
            || typeof(Delegate).IsAssignableFrom(plain) || typeof(IDictionary).IsAssignableFrom(plain) || plain == typeof(IntPtr) || plain == typeof(UIntPtr))
            return ValueKind.Unsupported;
        if (plain.IsValueType) return ValueKind.Composite;
        if (plain.IsAbstract) return ValueKind.Unsupported;
        if (plain.IsDefined(typeof(SerializableAttribute), inherit: false) && HasParameterlessConstructor(plain)) return ValueKind.Composite;
        return ValueKind.Asset;
    }

    // Nested collections are not saved, as in most engines.
    private static bool IsElementType(Type element)
    {
        var kind = Classify(element);
        return kind is not (ValueKind.Array or ValueKind.List or ValueKind.Unsupported);
    }

    private static bool HasParameterlessConstructor(Type type) =>
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
}
