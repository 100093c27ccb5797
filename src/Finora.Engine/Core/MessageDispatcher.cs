using System.Collections.Concurrent;
using System.Reflection;

namespace Finora.Engine.Core;

/// <summary>Delivers named messages to behaviours; the methods of each type and name are looked up once.</summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo[]> Cache = new();

    /// <summary>
    /// Calls the named method on every behaviour of the object; true when at least one had it.
    /// <paramref name="publicOnly"/> limits the receivers to public methods (messages from outside the game's code).
    /// </summary>
    public static bool Send(GameObject go, string methodName, object? value, bool publicOnly = false)
    {
        var received = false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyedInternal) continue;
            var method = Pick(Resolve(b.GetType(), methodName, publicOnly), value);
            if (method is null) continue;
            received = true;
            Invoke(b, method, value);
        }
        return received;
    }

    /// <summary>Calls a receiver found by <see cref="Resolve"/>; what it throws is logged, never passed on.</summary>
    internal static void Invoke(Behaviour receiver, MethodInfo method, object? argument)
    {
        try
        {
            method.Invoke(receiver, method.GetParameters().Length == 0 ? null : [argument]);
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static MethodInfo[] Resolve(Type type, string methodName, bool publicOnly = false) => Cache.GetOrAdd((type, methodName, publicOnly), static key =>
    {
        var found = new List<MethodInfo>();
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly | (key.Item3 ? 0 : BindingFlags.NonPublic);
        for (var t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                if (found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        return found.ToArray();
    });

    /// <summary>Prefers a one-parameter method that accepts the value, then a parameterless one.</summary>
    private static MethodInfo? Pick(MethodInfo[] candidates, object? value)
    {
        MethodInfo? parameterless = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                parameterless ??= m;
                continue;
            }
            var type = ps[0].ParameterType;
            if (value is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(value)) return m;
        }
        return parameterless;
    }
}
