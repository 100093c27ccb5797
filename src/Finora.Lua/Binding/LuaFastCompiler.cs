/*
 * Turns a marked method, property or field into a LuaFastMember in two stages. Method and Getter
 * check the signature at once and throw ArgumentException when it does not fit; the expression
 * tree is built and compiled only when LuaFastMember.Invoke is first read. Both end in Compile,
 * which gives the delegates one form: the object first, then the doubles, with a double as the
 * result.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Finora.Lua.Binding;

/// <summary>Checks <see cref="LuaFastAttribute"/> members and compiles them, on first call, into the delegates <see cref="LuaFastCalls"/> invokes.</summary>
internal static class LuaFastCompiler
{
    /// <summary>
    /// Self and the result come on top of this, so the widest delegate is a Func of object, three
    /// doubles and a double result.
    /// </summary>
    public const int MaxArity = 3;

    private static readonly Type[] Numbers =
        [typeof(double), typeof(float), typeof(int), typeof(long), typeof(uint), typeof(ulong), typeof(short), typeof(ushort), typeof(byte), typeof(sbyte)];

    public static bool IsMarked(MemberInfo m) => m.IsDefined(typeof(LuaFastAttribute), inherit: false);

    public static LuaFastMember Method(Type owner, string path, string luaName, MethodInfo method)
    {
        var ps = method.GetParameters();
        // Numbers lists exact types, so enum, decimal and nullable parameters fail here too. An
        // instance member of a struct is refused because self arrives as object, and unboxing it
        // would run the call on a copy.
        bool fits = ps.Length <= MaxArity && ps.All(p => Numbers.Contains(p.ParameterType) && !p.IsOptional && !p.IsDefined(typeof(ParamArrayAttribute)))
            && (method.ReturnType == typeof(void) || IsResult(method.ReturnType)) && (method.IsStatic || !owner.IsValueType);
        if (!fits)
            throw new ArgumentException($"{path}.{luaName} is marked [LuaFast] but does not take up to {MaxArity} numbers and return a number, a boolean or nothing (instance members: classes only)");
        return new LuaFastMember(luaName, $"{path}.{luaName}", owner, method.IsStatic ? LuaFastTable.Static : LuaFastTable.Methods,
            ps.Length, ResultKind(method.ReturnType), () =>
            {
                // Static methods keep the self parameter and ignore it, so the delegate type
                // depends on the arity alone.
                var self = Expression.Parameter(typeof(object), "self");
                var args = ps.Select((_, i) => Expression.Parameter(typeof(double), "a" + i)).ToArray();
                var converted = ps.Select((p, i) => FromDouble(args[i], p.ParameterType));
                Expression call = method.IsStatic ? Expression.Call(method, converted) : Expression.Call(Expression.Convert(self, owner), method, converted);
                return Compile(self, args, call);
            });
    }

    public static LuaFastMember Getter(Type owner, string path, string luaName, MemberInfo member)
    {
        bool isStatic = LuaMemberCompiler.IsStatic(member);
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        if (!IsResult(type) || !isStatic && owner.IsValueType)
            throw new ArgumentException($"{path}.{luaName} is marked [LuaFast] but is not a number or boolean (instance members: classes only)");
        return new LuaFastMember(luaName, $"{path}.{luaName}", owner, isStatic ? LuaFastTable.StaticGetters : LuaFastTable.Getters,
            0, ResultKind(type), () =>
            {
                var self = Expression.Parameter(typeof(object), "self");
                var target = isStatic ? null : Expression.Convert(self, owner);
                // A const field has no storage to load at run time, so its value is placed in the
                // tree as a constant.
                Expression value = member switch
                {
                    FieldInfo { IsLiteral: true } fi => Expression.Constant(fi.GetValue(null), fi.FieldType),
                    FieldInfo fi => Expression.Field(target, fi),
                    PropertyInfo pi => Expression.Property(target, pi),
                    _ => throw new ArgumentException("unsupported member", nameof(member)),
                };
                return Compile(self, [], value);
            });
    }

    private static bool IsResult(Type t) => Numbers.Contains(t) || t == typeof(bool);

    /// <summary>
    /// Anything but void and bool falls through to 'n', which is right only because the callers
    /// have already checked the type with IsResult.
    /// </summary>
    private static char ResultKind(Type t) => t == typeof(void) ? 'v' : t == typeof(bool) ? 'b' : 'n';

    /// <summary>The conversions of <see cref="LuaMarshal.To{T}"/> for numbers.</summary>
    private static Expression FromDouble(Expression d, Type t)
    {
        if (t == typeof(double)) return d;
        // Going through long makes whole numbers outside the 32-bit range wrap: 4294967295 becomes
        // -1 as int, and -1 becomes 4294967295 as uint. The fraction is cut, so 3.7 gives 3.
        if (t == typeof(int) || t == typeof(uint)) return Expression.Convert(Expression.Convert(d, typeof(long)), t);
        return Expression.Convert(d, t);
    }

    private static Delegate Compile(ParameterExpression self, ParameterExpression[] args, Expression body)
    {
        Expression result = body.Type == typeof(void) ? Expression.Block(body, Expression.Constant(0.0))
            : body.Type == typeof(bool) ? Expression.Condition(body, Expression.Constant(1.0), Expression.Constant(0.0))
            : Expression.Convert(body, typeof(double));
        // The last type is the result: a method taking (int, float) and returning bool gives
        // object, double, double, double.
        var types = new List<Type> { typeof(object) };
        types.AddRange(args.Select(_ => typeof(double)));
        types.Add(typeof(double));
        return Expression.Lambda(Expression.GetFuncType([.. types]), result, [self, .. args]).Compile();
    }
}
