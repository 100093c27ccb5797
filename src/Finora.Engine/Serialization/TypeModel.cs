using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Serialization;

namespace Finora.Engine.Serialization;

/// <summary>
/// The saved members of a type, found once. Components save public fields, fields marked
/// <see cref="SerializeFieldAttribute"/> and public read-write properties declared below
/// <see cref="Component"/>; structs and [Serializable] classes save their fields only. Fields
/// marked <see cref="NonSerializedAttribute"/>, members marked <see cref="JsonIgnoreAttribute"/>,
/// read-only fields and members of unsupported types are left out. Transforms save their
/// local pose (and a RectTransform its layout).
/// </summary>
internal sealed class TypeModel
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, TypeModel> Cache = new();

    private static readonly string[] TransformMembers = ["localPosition", "localRotation", "localScale"];

    // Layout first, then the anchored position, which places the rect inside its parent.
    private static readonly string[] RectTransformMembers = ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "localRotation", "localScale"];

    private readonly Func<object>? _factory;

    private TypeModel(Type type)
    {
        Type = type;
        Members = typeof(Transform).IsAssignableFrom(type) ? TransformModel(type)
            : typeof(Component).IsAssignableFrom(type) ? ComponentModel(type)
            : CompositeModel(type);
        if (!typeof(Component).IsAssignableFrom(type)) _factory = MemberAccessor.Factory(type);
        _plainData = new Lazy<bool>(() => type.IsValueType && Members.All(m => m.Shape.Kind switch
        {
            ValueKind.Primitive or ValueKind.Enum or ValueKind.Asset => true,
            ValueKind.Composite => m.Shape.Plain.IsValueType && For(m.Shape.Plain).IsPlainData,
            _ => false,
        }));
    }

    public Type Type { get; }

    public SerializedMember[] Members { get; }

    /// <summary>A struct whose members are all values or shared assets: copying the box copies it.</summary>
    public bool IsPlainData => _plainData.Value;

    private readonly Lazy<bool> _plainData;

    public static TypeModel For(Type type) => Cache.GetOrAdd(type, t => new TypeModel(t));

    /// <summary>A new instance of a struct (boxed) or serializable class.</summary>
    public object Create() => _factory!();

    public SerializedMember? Find(string name)
    {
        foreach (var member in Members)
        {
            if (member.Name == name) return member;
        }
        return null;
    }

    private static SerializedMember[] TransformModel(Type type)
    {
        var names = typeof(RectTransform).IsAssignableFrom(type) ? RectTransformMembers : TransformMembers;
        return names.Select(name => Wrap(type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public)!)).ToArray();
    }

    private static SerializedMember[] ComponentModel(Type type) => Collect(type, typeof(Component), withProperties: true);

    private static SerializedMember[] CompositeModel(Type type) => Collect(type, type.IsValueType ? typeof(ValueType) : typeof(object), withProperties: false);

    // Walks from the type itself up to (not including) stopAt; a name found lower wins.
    private static SerializedMember[] Collect(Type type, Type stopAt, bool withProperties)
    {
        var members = new List<SerializedMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Declared))
            {
                if (IsSavedField(field) && seen.Add(field.Name)) members.Add(Wrap(field));
            }
            if (!withProperties) continue;
            foreach (var property in t.GetProperties(Declared))
            {
                if (IsSavedProperty(property) && seen.Add(property.Name)) members.Add(Wrap(property));
            }
        }
        return members.ToArray();
    }

    private static bool IsSavedField(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || field.Name.Contains('<')) return false;
        if (field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(JsonIgnoreAttribute))) return false;
        if (!field.IsPublic && !field.IsDefined(typeof(SerializeFieldAttribute))) return false;
        return ValueShape.Of(field.FieldType).Kind != ValueKind.Unsupported;
    }

    private static bool IsSavedProperty(PropertyInfo property)
    {
        if (property.GetIndexParameters().Length > 0 || property.IsDefined(typeof(JsonIgnoreAttribute))) return false;
        if (property.GetGetMethod() is not { IsStatic: false } || property.GetSetMethod() is not { IsStatic: false }) return false;
        return ValueShape.Of(property.PropertyType).Kind != ValueKind.Unsupported;
    }

    private static SerializedMember Wrap(MemberInfo member) => new(member);
}
