/*
 * Compiles expression trees into delegates that read and write animated members, so reflection is
 * needed only when a component type and path are first looked up. Each lookup goes through a
 * static concurrent cache; a miss finds the member, builds the accessors and stores the result,
 * including null for a path that can't be animated. Float paths may have one part or two, the
 * second being a member of a struct, while object paths name a single member.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Finora.Engine.Animation;

/// <summary>Compiled get and set of one animated float (or bool / int) member path of a component type.</summary>
internal sealed class FloatMember
{
    /// <summary>
    /// The argument must be an instance of the type the accessor was built for, because the
    /// compiled code casts it before touching the member.
    /// </summary>
    public required Func<object, float> Get { get; init; }
    public required Action<object, float> Set { get; init; }
}

/// <summary>
/// Turns a binding's member path into compiled accessors, once per component type and path.
/// Serialized names of other engines ("m_LocalPosition.x", "m_Color.a") map to the member names.
/// </summary>
internal static class CurveMember
{
    /// <summary>
    /// Keys hold the path as given, so "m_Color.a" and "color.a" get separate entries with
    /// equivalent accessors. Two threads that miss together may both build, but only one result is
    /// stored.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), FloatMember?> Floats = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<object, Object?>?> Objects = new();

    /// <summary>The float accessors of a member path, or null when the type has no such animatable member.</summary>
    public static FloatMember? Float(Type type, string path) => Floats.GetOrAdd((type, path), static key => BuildFloat(key.Item1, key.Item2));

    /// <summary>The setter of an object member (sprite), or null.</summary>
    public static Action<object, Object?>? Object(Type type, string path) => Objects.GetOrAdd((type, path), static key => BuildObject(key.Item1, key.Item2));

    /// <summary>"m_LocalPosition" → "localPosition"; "localEulerAnglesRaw" → "localEulerAngles".</summary>
    public static string Normalize(string name)
    {
        // For "m_LocalPosition" this lowers the character at index 2 and appends the rest from
        // index 3. A bare "m_" is too short and stays as it is.
        if (name.StartsWith("m_", StringComparison.Ordinal) && name.Length > 2) name = char.ToLowerInvariant(name[2]) + name[3..];
        return name == "localEulerAnglesRaw" ? "localEulerAngles" : name;
    }

    /// <summary>
    /// A property is preferred over a field, and only if it is no indexer and has a public getter
    /// and setter; otherwise a public field that isn't readonly is tried. Names match
    /// case-sensitively.
    /// </summary>
    private static MemberInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var p = type.GetProperty(name, flags);
        if (p is { CanRead: true, CanWrite: true } && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic) return p;
        var f = type.GetField(name, flags);
        return f is { IsInitOnly: false } ? f : null;
    }

    private static Type TypeOf(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    private static FloatMember? BuildFloat(Type type, string path)
    {
        var parts = path.Split('.');
        // "color.a" gives two parts and is accepted; "a.b.c" gives three and yields null.
        if (parts.Length is < 1 or > 2) return null;
        var outer = Find(type, Normalize(parts[0]));
        if (outer is null) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        var member = Expression.MakeMemberAccess(Expression.Convert(target, type), outer);
        if (parts.Length == 1)
        {
            var convert = Scalar(TypeOf(outer), member, value);
            if (convert is null) return null;
            return Compile(target, value, convert.Value.Read, Expression.Assign(member, convert.Value.Write));
        }
        var structType = TypeOf(outer);
        // The copy and write-back below only makes sense for a struct, so a path through a
        // reference-type member is refused.
        if (!structType.IsValueType) return null;
        // The second part is looked up as written, without normalising: in "m_Color.a" only the
        // first part changes.
        var inner = Find(structType, parts[1]);
        if (inner is null) return null;
        var temp = Expression.Variable(structType, "copy");
        var field = Expression.MakeMemberAccess(temp, inner);
        var scalar = Scalar(TypeOf(inner), field, value);
        if (scalar is null) return null;
        // For "localPosition.x" the setter copies the struct, changes x in the copy and assigns
        // the whole struct back. A property getter returns a copy, so writing x straight into it
        // would never reach the component; y and z keep their current values.
        var set = Expression.Block([temp], Expression.Assign(temp, member), Expression.Assign(field, scalar.Value.Write), Expression.Assign(member, temp));
        // Reading needs no write-back, so it goes through the member directly. The result can't be
        // null, as the same type has just passed the check above.
        var read = Scalar(TypeOf(inner), Expression.MakeMemberAccess(member, inner), value)!.Value.Read;
        return Compile(target, value, read, set);
    }

    /// <summary>How a float curve reads and writes a member of type <paramref name="type"/>: float, double, int or bool.</summary>
    private static (Expression Read, Expression Write)? Scalar(Type type, Expression member, ParameterExpression value)
    {
        if (type == typeof(float)) return (member, value);
        if (type == typeof(double)) return (Expression.Convert(member, typeof(float)), Expression.Convert(value, typeof(double)));
        if (type == typeof(int))
        {
            // Rounds before converting, since a plain conversion would cut 2.9 down to 2. Halves
            // move away from zero: 2.5 becomes 3 and -2.5 becomes -3.
            var round = typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float), typeof(MidpointRounding)])!;
            var rounded = Expression.Call(round, value, Expression.Constant(MidpointRounding.AwayFromZero));
            return (Expression.Convert(member, typeof(float)), Expression.Convert(rounded, typeof(int)));
        }
        // True reads as 1 and false as 0. Only values above 0.5 write true, so exactly 0.5 writes
        // false.
        if (type == typeof(bool))
            return (Expression.Condition(member, Expression.Constant(1f), Expression.Constant(0f)), Expression.GreaterThan(value, Expression.Constant(0.5f)));
        return null;
    }

    private static FloatMember Compile(ParameterExpression target, ParameterExpression value, Expression read, Expression write) => new()
    {
        Get = Expression.Lambda<Func<object, float>>(Expression.Convert(read, typeof(float)), target).Compile(),
        Set = Expression.Lambda<Action<object, float>>(write, target, value).Compile(),
    };

    /// <summary>
    /// The path isn't split here, so one containing a dot matches no member and gives null.
    /// </summary>
    private static Action<object, Object?>? BuildObject(Type type, string path)
    {
        var member = Find(type, Normalize(path));
        if (member is null || !typeof(Object).IsAssignableFrom(TypeOf(member))) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(Object), "value");
        var access = Expression.MakeMemberAccess(Expression.Convert(target, type), member);
        // A value of another type than the member's becomes null instead of throwing, so the
        // member is then cleared.
        var assign = Expression.Assign(access, Expression.TypeAs(value, TypeOf(member)));
        return Expression.Lambda<Action<object, Object?>>(assign, target, value).Compile();
    }
}
