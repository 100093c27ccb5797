using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Finora.Lua;

/// <summary>
/// Turns Lua functions into typed delegates. Factories are process-wide: register a delegate
/// type once (<see cref="Register{TDelegate}"/>); any other delegate type gets a factory compiled
/// on first use that calls the function with the delegate's arguments and converts its first result.
/// </summary>
public static class LuaDelegateFactory
{
    // The Lua function behind each delegate made here, for comparing delegates by what they call.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunction> Functions = new();

    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    private static readonly MethodInfo InvokeMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.Invoke), [typeof(object[])])!;
    private static readonly MethodInfo FirstMethod = typeof(LuaDelegateFactory).GetMethod(nameof(First), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static int s_defaultsRegistered;

    /// <summary>Registers the factory of one delegate type (replacing an earlier one).</summary>
    public static void Register<TDelegate>(Func<LuaFunction, TDelegate> factory) where TDelegate : Delegate
        => Factories[typeof(TDelegate)] = f => factory(f);

    /// <summary>True when a factory exists for the type (registered or already compiled).</summary>
    public static bool IsRegistered(Type delegateType) => Factories.ContainsKey(delegateType);

    /// <summary>Registers the factories of the common delegate types; does its work once per process.</summary>
    public static void RegisterDefaults()
    {
        if (Interlocked.Exchange(ref s_defaultsRegistered, 1) == 1) return;
        Register<Action>(f => f.Call);
        Register<Action<bool>>(f => f.Call);
        Register<Action<int>>(f => f.Call);
        Register<Action<float>>(f => f.Call);
        Register<Action<double>>(f => f.Call);
        Register<Action<string>>(f => f.Call);
        Register<Action<object>>(f => f.Call);
        Register<Action<byte[]>>(f => f.Call);
        Register<Action<int, int>>(f => f.Call);
        Register<Action<string, string>>(f => f.Call);
        Register<Action<object, object>>(f => f.Call);
        Register<Func<bool>>(f => f.Invoke<bool>);
        Register<Func<int>>(f => f.Invoke<int>);
        Register<Func<float>>(f => f.Invoke<float>);
        Register<Func<string>>(f => f.Invoke<string>);
        Register<Func<object>>(f => f.Invoke<object>);
    }

    /// <summary>A delegate of <paramref name="delegateType"/> that calls <paramref name="function"/>.</summary>
    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        var created = Factories.GetOrAdd(delegateType, Compile)(function);
        Functions.AddOrUpdate(created, function);
        return created;
    }

    /// <summary>
    /// True when both delegates call the same Lua function (each passing of a Lua function makes a new
    /// delegate), or are equal as delegates.
    /// </summary>
    public static bool SameTarget(Delegate? a, Delegate? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Equals(b)) return true;
        return Functions.TryGetValue(a, out var fa) && Functions.TryGetValue(b, out var fb) && fa.Equals(fb);
    }

    /// <summary>
    /// True when the delegate, or one of those it combines, was made here from a function of a disposed state:
    /// calling it can only fail.
    /// </summary>
    public static bool IsOfClosedState(Delegate? d)
    {
        if (d is null) return false;
        foreach (var part in d.GetInvocationList())
            if (Functions.TryGetValue(part, out var function) && function.State.IsDisposed) return true;
        return false;
    }

    /// <summary>The delegate, or null when it calls a function of a disposed state: the form a holder's slot is cleared with.</summary>
    public static TDelegate? Live<TDelegate>(TDelegate? d) where TDelegate : Delegate => IsOfClosedState(d) ? null : d;

    /// <summary>A delegate of <typeparamref name="TDelegate"/> that calls <paramref name="function"/>.</summary>
    public static TDelegate Create<TDelegate>(LuaFunction function) where TDelegate : Delegate => (TDelegate)Create(typeof(TDelegate), function);

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(fn, InvokeMethod, args);
        if (invoke.ReturnType != typeof(void))
            call = Expression.Call(FirstMethod.MakeGenericMethod(invoke.ReturnType), call);
        var inner = Expression.Lambda(delegateType, call, ps);
        var factory = Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
        return factory;
    }

    private static T First<T>(object?[] results)
    {
        if (results.Length == 0 || results[0] is null) return default!;
        var v = results[0]!;
        if (v is T t) return t;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsEnum) return (T)Enum.ToObject(target, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        return (T)Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}
