/*
 * Builds the functions Lua calls for constructors, methods, properties and fields. Method returns
 * a LuaOverload that compiles on its first use, while Getter and Setter create their callback at
 * once. Methods and accessors are offered to LuaInvokers.TryCreate first, and an expression tree
 * is the fallback. Those trees go through Body, which supplies self and lets the caller's build
 * function place the member access on it, and then Finish, which pushes the result and yields the
 * result count.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Binding;

/// <summary>
/// Compiles member access into <see cref="LuaCallback"/> delegates, once per member: argument reads,
/// the call and the result push, with no reflection per call. Methods and properties of the common
/// shapes get typed invokers (<see cref="LuaInvokers"/>); the rest are expression trees.
/// </summary>
internal static class LuaMemberCompiler
{
    /// <summary>
    /// Expression trees match parameters by reference, so the bodies and the Lambda calls must use
    /// these same two instances. They are immutable, which lets separate trees share them.
    /// </summary>
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression LState = Expression.Parameter(typeof(lua_State), "L");
    /// <summary>
    /// These are open generic methods, closed per type with MakeGenericMethod. The lookup is by
    /// name alone, so a second public overload of one of these names on LuaMarshal would throw
    /// AmbiguousMatchException when this class is initialized.
    /// </summary>
    private static readonly MethodInfo ToMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.To))!;
    private static readonly MethodInfo PushMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push))!;
    private static readonly MethodInfo ToParamsMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToParams))!;
    private static readonly MethodInfo ToSelfMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToSelf))!;
    private static readonly MethodInfo ToSelfValueMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToSelfValue))!;
    private static readonly MethodInfo StoreSelfMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.StoreSelf))!;
    private static readonly MethodInfo GetTop = typeof(Interop.LuaNative).GetMethod(nameof(lua_gettop))!;

    /// <summary>True when a method can be called from Lua (no by-ref, pointer or span parameters, not generic).</summary>
    public static bool IsBindable(MethodBase m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        // IsBindableType refuses void, which is right for a parameter, so a void return has to be
        // let through here.
        if (m is MethodInfo mi && !IsBindableType(mi.ReturnType) && mi.ReturnType != typeof(void)) return false;
        return m.GetParameters().All(p => IsBindableType(p.ParameterType) && !p.IsOut);
    }

    public static bool IsBindableType(Type t) =>
        !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && t != typeof(void) && t != typeof(IntPtr) && t != typeof(TypedReference);

    /// <summary>
    /// Describes one overload for matching. A colon call puts the object at position 1, so the C#
    /// parameters of an instance method start at 2, as they do for a constructor; those of a static
    /// method start at 1.
    /// </summary>
    public static LuaOverload Method(Type owner, MethodBase method, bool lenient)
    {
        bool isCtor = method is ConstructorInfo;
        bool instance = !method.IsStatic && !isCtor;
        // Constructors are the class table's __call: argument 1 is the class table.
        int argBase = instance || isCtor ? 2 : 1;
        var ps = method.GetParameters();
        bool hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
        // Ends up one past the last mandatory parameter, so an optional one standing before a
        // mandatory one counts as well. For (int a, int b = 2, params int[] rest) it is 1.
        int required = 0;
        for (int i = 0; i < ps.Length; i++)
            if (!(hasParams && i == ps.Length - 1) && !ps[i].HasDefaultValue && !ps[i].IsOptional) required = i + 1;
        // Runs only when LuaOverload first needs the callback. Constructors have no typed invoker
        // and go straight to Compile.
        LuaCallback Create() => (method is MethodInfo typed ? LuaInvokers.TryCreate(owner, typed) : null) ?? Compile(owner, method, instance, argBase, ps, hasParams);
        return new LuaOverload(Create, argBase, ps.Select(p => new LuaArgCheck(p.ParameterType)).ToArray(), required, hasParams, lenient, method.MetadataToken);
    }

    /// <summary>The expression-tree callback of a method or constructor without a typed invoker.</summary>
    private static LuaCallback Compile(Type owner, MethodBase method, bool instance, int argBase, ParameterInfo[] ps, bool hasParams)
    {
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            int idx = argBase + i;
            if (hasParams && i == ps.Length - 1)
            {
                // Takes the element type and the position where the tail starts, as a params array
                // gathers the remaining arguments instead of reading one.
                args[i] = Expression.Call(ToParamsMethod.MakeGenericMethod(p.ParameterType.GetElementType()!), S, LState, Expression.Constant(idx));
                continue;
            }
            Expression read = Expression.Call(ToMethod.MakeGenericMethod(p.ParameterType), S, LState, Expression.Constant(idx));
            if (p.HasDefaultValue || p.IsOptional)
            {
                // The argument count decides, not the value: with idx 3, a call that leaves two
                // values on the stack gets the default, while an explicit nil at position 3 counts
                // as given and is read by To.
                read = Expression.Condition(
                    Expression.GreaterThanOrEqual(Expression.Call(GetTop, LState), Expression.Constant(idx)),
                    read, DefaultOf(p));
            }
            args[i] = read;
        }
        return Expression.Lambda<LuaCallback>(Body(owner, instance, MayChange(owner, method), self => method switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(self, m, args),
            _ => throw new ArgumentException("unsupported member", nameof(method)),
        }), S, LState).Compile();
    }

    /// <summary>A parameterless constructor of a struct that declares none.</summary>
    public static LuaOverload DefaultStructConstructor(Type owner)
    {
        // The type-only form of Expression.New yields the zeroed struct without needing a declared
        // constructor. With just the class table on the stack, Match counts 0 arguments against 0
        // checks and reports an exact match; int.MaxValue puts this overload behind declared ones
        // that tie with it.
        var body = Finish(Expression.New(owner));
        return new LuaOverload(() => Expression.Lambda<LuaCallback>(body, S, LState).Compile(), 2, [], 0, false, false, int.MaxValue);
    }

    public static LuaCallback Getter(Type owner, MemberInfo member)
    {
        if (member is PropertyInfo { GetMethod: { } get } && LuaInvokers.TryCreate(owner, get) is { } typed) return typed;
        // Reading a field cannot alter the struct, but a getter not marked readonly can run code
        // that does, so its copy is stored back.
        bool mayChange = member is PropertyInfo { GetMethod: { } getter } && MayChange(owner, getter);
        // The raw value of an enum constant is its underlying number, and Expression.Constant
        // demands a value of the field's own type, hence Enum.ToObject before it.
        return Expression.Lambda<LuaCallback>(Body(owner, !IsStatic(member), mayChange, instance => member switch
        {
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetRawConstantValue() is { } raw && f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, raw) : f.GetValue(null), f.FieldType),
            FieldInfo f => Expression.Field(f.IsStatic ? null : instance, f),
            PropertyInfo p => Expression.Property(p.GetMethod!.IsStatic ? null : instance, p),
            _ => throw new ArgumentException("unsupported member", nameof(member)),
        }), S, LState).Compile();
    }

    /// <summary>Instance setters are called as setter(self, value), static ones as setter(value).</summary>
    public static LuaCallback Setter(Type owner, MemberInfo member)
    {
        if (member is PropertyInfo { SetMethod: { } set } && LuaInvokers.TryCreate(owner, set) is { } typed) return typed;
        bool isStatic = IsStatic(member);
        var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        var value = Expression.Call(ToMethod.MakeGenericMethod(type), S, LState, Expression.Constant(isStatic ? 1 : 2));
        // An assignment expression has the assigned value as its result. The void block drops it,
        // so that Body and Finish report 0 results to Lua instead of pushing the value.
        var body = Body(owner, !isStatic, mayChange: true, self => Expression.Block(typeof(void), Expression.Assign(member switch
        {
            FieldInfo fi => Expression.Field(fi.IsStatic ? null : self, fi),
            PropertyInfo pi => Expression.Property(pi.SetMethod!.IsStatic ? null : self, pi),
            _ => throw new ArgumentException("unsupported member", nameof(member)),
        }, value)));
        return Expression.Lambda<LuaCallback>(body, S, LState).Compile();
    }

    /// <summary>
    /// A write-only property has no getter, so its setter answers for it.
    /// </summary>
    public static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        MethodBase m => m.IsStatic,
        _ => false,
    };

    /// <summary>
    /// The callback body around <paramref name="build"/>: the member on self, the result pushed. Struct
    /// instances work on a copy of the value Lua holds, stored back when the member may change it, so
    /// <c>p:Scale(2)</c> and <c>p.x = 3</c> change Lua's own copy.
    /// </summary>
    private static Expression Body(Type owner, bool instance, bool mayChange, Func<Expression?, Expression> build)
    {
        if (!instance) return Finish(build(null));
        // A class instance is a reference, so changes reach the object itself and nothing needs
        // storing back.
        if (!owner.IsValueType) return Finish(build(Expression.Call(ToSelfMethod.MakeGenericMethod(owner), S, LState)));
        var self = Expression.Variable(owner, "self");
        var read = Expression.Assign(self, Expression.Call(ToSelfValueMethod.MakeGenericMethod(owner), S, LState));
        // This only builds the tree. When the member runs is set by its place in the blocks below,
        // after the read into self.
        var value = build(self);
        if (!mayChange) return Expression.Block([self], read, Finish(value));
        var store = Expression.Call(StoreSelfMethod.MakeGenericMethod(owner), S, LState, self);
        if (value.Type == typeof(void)) return Expression.Block([self], read, value, store, Expression.Constant(0));
        // The result waits in a variable so that the order is call, store, push. Passing the call
        // straight to Finish would run it inside the push, after the store, and its changes to the
        // struct would be lost.
        var result = Expression.Variable(value.Type, "result");
        return Expression.Block([self, result], read, Expression.Assign(result, value), store, Finish(result));
    }

    /// <summary>False for members that cannot change their struct (static, or marked readonly on the member or the type).</summary>
    private static bool MayChange(Type owner, MethodBase method) =>
        owner.IsValueType && !method.IsStatic && method is not ConstructorInfo && !IsReadOnly(method) && !IsReadOnly(owner);

    /// <summary>
    /// Compares the attribute by name because a compiler may embed its own copy of the type in an
    /// assembly, which a typeof comparison would miss.
    /// </summary>
    private static bool IsReadOnly(MemberInfo m) =>
        m.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.IsReadOnlyAttribute");

    /// <summary>
    /// Ends a callback body with the number of values pushed, which Lua needs as the return value:
    /// 0 for void, otherwise 1 after the push.
    /// </summary>
    private static Expression Finish(Expression value)
    {
        if (value.Type == typeof(void)) return Expression.Block(value, Expression.Constant(0));
        return Expression.Block(Expression.Call(PushMethod.MakeGenericMethod(value.Type), S, LState, value), Expression.Constant(1));
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        var v = p.HasDefaultValue ? p.DefaultValue : null;
        // A null default covers reference types, empty nullables and struct parameters declared
        // with default; an optional parameter without a stored value lands here too. Each gets the
        // default of its type.
        if (v is null || v is DBNull || v is Missing) return Expression.Default(t);
        // Expression.Constant needs a value of exactly the stated type, so the default is first
        // brought to the type under the nullable and then converted. For int? n = 5 that is an int
        // constant 5 wrapped as int?.
        var under = Nullable.GetUnderlyingType(t) ?? t;
        if (under.IsEnum) v = Enum.ToObject(under, v);
        else if (v.GetType() != under) v = Convert.ChangeType(v, under, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Convert(Expression.Constant(v, under), t);
    }
}
