using System.Reflection;

namespace Finora.Lua.Binding;

/// <summary>A bound member's call from Lua: reads the arguments, calls, pushes the result and returns the result count.</summary>
internal interface ILuaInvoker
{
    int Invoke(LuaState s, lua_State L);
}

/// <summary>
/// Typed invokers for methods and property accessors: a generic class per shape (static or instance,
/// with or without a result, up to three parameters) closed over the member's types, calling it
/// through a function pointer of its exact signature (no delegate, no boxing); instance methods with a
/// struct result through an open-instance delegate (see <see cref="MayReturnThroughBuffer"/>). Reads and pushes are
/// <see cref="LuaMarshal"/>'s generic ones, so numbers cost one C API call each.
/// Members of other shapes (virtual methods, struct instances, members of generic types, optional
/// or params parameters, constructors, fields) are compiled by <see cref="LuaMemberCompiler"/>.
/// </summary>
internal static class LuaInvokers
{
    public const int MaxParameters = 3;

    private static readonly Type[] StaticFuncs =
        [typeof(StaticFuncInvoker<>), typeof(StaticFuncInvoker<,>), typeof(StaticFuncInvoker<,,>), typeof(StaticFuncInvoker<,,,>)];
    private static readonly Type[] StaticActions =
        [typeof(StaticActionInvoker), typeof(StaticActionInvoker<>), typeof(StaticActionInvoker<,>), typeof(StaticActionInvoker<,,>)];
    private static readonly Type[] InstanceFuncs =
        [typeof(InstanceFuncInvoker<>), typeof(InstanceFuncInvoker<,>), typeof(InstanceFuncInvoker<,,>), typeof(InstanceFuncInvoker<,,,>)];
    private static readonly Type[] InstanceStructFuncs =
        [typeof(InstanceStructFuncInvoker<,>), typeof(InstanceStructFuncInvoker<,,>), typeof(InstanceStructFuncInvoker<,,,>), typeof(InstanceStructFuncInvoker<,,,,>)];
    private static readonly Type[] Funcs =
        [typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>)];
    private static readonly Type[] InstanceActions =
        [typeof(InstanceActionInvoker), typeof(InstanceActionInvoker<>), typeof(InstanceActionInvoker<,>), typeof(InstanceActionInvoker<,,>)];

    /// <summary>The typed invoker of <paramref name="method"/> bound on <paramref name="owner"/>, or null when it has another shape.</summary>
    public static LuaCallback? TryCreate(Type owner, MethodInfo method)
    {
        var ps = method.GetParameters();
        if (ps.Length > MaxParameters || method.IsGenericMethod || owner.ContainsGenericParameters) return null;
        // Generic types may share code that needs a hidden type argument; a pointer call must not skip virtual dispatch.
        if (method.DeclaringType is not { IsGenericType: false } declaring || declaring.IsInterface) return null;
        if (!method.IsStatic && (owner.IsValueType || declaring.IsValueType || method.IsVirtual && !method.IsFinal)) return null;
        if (ps.Any(p => p.IsOptional || p.HasDefaultValue || p.IsOut || p.IsDefined(typeof(ParamArrayAttribute)) || !LuaMemberCompiler.IsBindableType(p.ParameterType)))
            return null;
        bool hasResult = method.ReturnType != typeof(void);
        if (hasResult && !LuaMemberCompiler.IsBindableType(method.ReturnType)) return null;

        var types = ps.Select(p => p.ParameterType).ToList();
        if (hasResult) types.Add(method.ReturnType);
        if (!method.IsStatic && hasResult && MayReturnThroughBuffer(method.ReturnType))
        {
            Type[] withSelf = [declaring, .. types];
            var f = method.CreateDelegate(Funcs[ps.Length].MakeGenericType(withSelf));
            var structInvoker = (ILuaInvoker)Activator.CreateInstance(InstanceStructFuncs[ps.Length].MakeGenericType(withSelf), new LuaSelf(owner), f)!;
            return structInvoker.Invoke;
        }
        var shapes = method.IsStatic ? hasResult ? StaticFuncs : StaticActions : hasResult ? InstanceFuncs : InstanceActions;
        var open = shapes[ps.Length];
        var invokerType = open.IsGenericTypeDefinition ? open.MakeGenericType([.. types]) : open;
        var pointer = method.MethodHandle.GetFunctionPointer();
        var invoker = (ILuaInvoker)(method.IsStatic
            ? Activator.CreateInstance(invokerType, pointer)!
            : Activator.CreateInstance(invokerType, new LuaSelf(owner), pointer)!);
        return invoker.Invoke;
    }

    /// <summary>
    /// True for struct results, which the platform may return through a hidden buffer. An instance method
    /// takes <c>this</c> before that buffer while a static-signature pointer call passes the buffer first, so
    /// the method would write its result over the object and read itself from the caller's stack. Which
    /// structs use a buffer depends on the ABI (size, field kinds), so every struct result of an instance
    /// method goes through an open-instance delegate instead, which calls with the method's own convention.
    /// </summary>
    private static bool MayReturnThroughBuffer(Type result) => result.IsValueType && !result.IsPrimitive && !result.IsEnum;
}
