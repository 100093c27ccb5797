using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Pelo;

/// <summary>
/// Deep copy of an object graph made of serializable types: every reachable object is copied once,
/// shared references and cycles are kept, fields marked [NonSerialized] start at their default.
/// </summary>
internal sealed class SerializableGraphCopier
{
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    public static object? Copy(object? source) => new SerializableGraphCopier().CopyValue(source);

    private object? CopyValue(object? source)
    {
        if (source is null) return null;
        var type = source.GetType();
        if (type.IsPrimitive || type.IsEnum || source is string || source is decimal) return source;
        if (_copies.TryGetValue(source, out var done)) return done;
        if (source is Array array) return CopyArray(array);
        if (source is Delegate || source is Pointer || type.IsPointer || !IsSerializable(type))
            throw new SerializationException($"Type '{type.FullName}' is not marked as serializable.");

        var copy = RuntimeHelpers.GetUninitializedObject(type);
        // Boxed structs are copied too, so a copy never shares a box with the source.
        _copies[source] = copy;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                field.SetValue(copy, CopyValue(field.GetValue(source)));
            }
        }
        return copy;
    }

    private Array CopyArray(Array source)
    {
        var lengths = new int[source.Rank];
        var lowerBounds = new int[source.Rank];
        for (var d = 0; d < source.Rank; d++)
        {
            lengths[d] = source.GetLength(d);
            lowerBounds[d] = source.GetLowerBound(d);
        }
        var elementType = source.GetType().GetElementType()!;
        var copy = Array.CreateInstance(elementType, lengths, lowerBounds);
        _copies[source] = copy;
        if (elementType.IsPrimitive || elementType.IsEnum)
        {
            Array.Copy(source, copy, source.Length);
            return copy;
        }
        if (source.Rank == 1 && source.GetLowerBound(0) == 0)
        {
            for (var i = 0; i < source.Length; i++) copy.SetValue(CopyValue(source.GetValue(i)), i);
            return copy;
        }
        var index = new int[source.Rank];
        for (var flat = 0; flat < source.Length; flat++)
        {
            var rest = flat;
            for (var d = source.Rank - 1; d >= 0; d--)
            {
                index[d] = lowerBounds[d] + rest % lengths[d];
                rest /= lengths[d];
            }
            copy.SetValue(CopyValue(source.GetValue(index)), index);
        }
        return copy;
    }

    private static bool IsSerializable(Type type) => type.IsDefined(typeof(SerializableAttribute), inherit: false);
}
