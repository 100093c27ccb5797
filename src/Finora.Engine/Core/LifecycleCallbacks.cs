/*
 * Finds by reflection which lifecycle methods a behaviour type overrides and keeps the answer as a
 * bit set per type. Each Behaviour stores the result of For in its constructor, so the reflection
 * cost falls on the first instance of a type, and Has then tests single bits or masks.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Finora.Engine.Core;

/// <summary>Which lifecycle methods a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum LifecycleCallbacks
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    OnApplicationPause = 1 << 8,
    OnApplicationFocus = 1 << 9,
    OnApplicationQuit = 1 << 10,
    /// <summary>
    /// A mask for testing whether any of the three application callbacks is present.
    /// </summary>
    Application = OnApplicationPause | OnApplicationFocus | OnApplicationQuit,
}

/// <summary>Finds and caches the overridden callbacks of each behaviour type.</summary>
internal static class LifecycleCallbackTable
{
    /// <summary>
    /// Threads racing on a new type may both run Detect, but it depends only on the type, so they
    /// get the same flags.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, LifecycleCallbacks> ByType = new();

    /// <summary>
    /// Detection sees only the methods listed here, so a new callback needs a row as well as a
    /// flag. The parameter types select the exact overload.
    /// </summary>
    private static readonly (string Name, Type[] Parameters, LifecycleCallbacks Flag)[] Methods =
    [
        (nameof(Behaviour.Awake), Type.EmptyTypes, LifecycleCallbacks.Awake),
        (nameof(Behaviour.OnEnable), Type.EmptyTypes, LifecycleCallbacks.OnEnable),
        (nameof(Behaviour.Start), Type.EmptyTypes, LifecycleCallbacks.Start),
        (nameof(Behaviour.Update), Type.EmptyTypes, LifecycleCallbacks.Update),
        (nameof(Behaviour.LateUpdate), Type.EmptyTypes, LifecycleCallbacks.LateUpdate),
        (nameof(Behaviour.FixedUpdate), Type.EmptyTypes, LifecycleCallbacks.FixedUpdate),
        (nameof(Behaviour.OnDisable), Type.EmptyTypes, LifecycleCallbacks.OnDisable),
        (nameof(Behaviour.OnDestroy), Type.EmptyTypes, LifecycleCallbacks.OnDestroy),
        (nameof(Behaviour.OnApplicationPause), [typeof(bool)], LifecycleCallbacks.OnApplicationPause),
        (nameof(Behaviour.OnApplicationFocus), [typeof(bool)], LifecycleCallbacks.OnApplicationFocus),
        (nameof(Behaviour.OnApplicationQuit), Type.EmptyTypes, LifecycleCallbacks.OnApplicationQuit),
    ];

    /// <summary>The overridden callbacks of a behaviour type.</summary>
    public static LifecycleCallbacks For(Type type) => ByType.GetOrAdd(type, Detect);

    /// <summary>
    /// True when at least one bit is shared: a set with only OnApplicationQuit has Application.
    /// </summary>
    public static bool Has(this LifecycleCallbacks set, LifecycleCallbacks flag) => (set & flag) != 0;

    private static LifecycleCallbacks Detect(Type type)
    {
        var result = LifecycleCallbacks.None;
        foreach (var (name, parameters, flag) in Methods)
        {
            var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, parameters);
            // DeclaringType is the class with the most derived override. If A overrides Update and
            // B derives from A without doing so, B still gets the flag, because the method belongs
            // to A and not to Behaviour.
            if (method is not null && method.DeclaringType != typeof(Behaviour)) result |= flag;
        }
        return result;
    }
}
