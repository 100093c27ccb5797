using System.Collections.Concurrent;

namespace Finora.Engine;

/// <summary>
/// Names of component types in scene and prefab documents: a registered name, else the full
/// type name. The engine's own components are registered under their short names
/// ("Transform", "SpriteRenderer", "Animator", the UI's "Canvas", "Image"...). A name only ever resolves
/// to a concrete component type.
/// </summary>
public static class SerializationTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> NameOf = new();
    private static readonly ConcurrentDictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Lazy<bool> BuiltIns = new(RegisterBuiltIns);

    /// <summary>Registers <paramref name="type"/> under <paramref name="name"/> for reading and writing.</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        EnsureBuiltIns();
        if (!IsComponentType(type)) throw new ArgumentException($"{type.FullName} is not a concrete Component type", nameof(type));
        if (ByName.TryGetValue(name, out var existing) && existing != type)
            throw new ArgumentException($"the serialized type name \"{name}\" is already taken by {existing.FullName}", nameof(name));
        ByName[name] = type;
        NameOf[type] = name;
    }

    public static void Register<T>(string name) where T : Component => Register(name, typeof(T));

    /// <summary>The name written for a component type.</summary>
    public static string GetName(Type type)
    {
        EnsureBuiltIns();
        return NameOf.TryGetValue(type, out var name) ? name : type.FullName!;
    }

    /// <summary>The component type a document names, or null when no loaded concrete component type has that name.</summary>
    public static Type? Resolve(string name)
    {
        EnsureBuiltIns();
        if (ByName.TryGetValue(name, out var type)) return type;
        if (ByFullName.TryGetValue(name, out type)) return type;
        // Misses are not cached: the assembly holding the type may be loaded later.
        type = FindByFullName(name);
        if (type != null) ByFullName[name] = type;
        return type;
    }

    private static Type? FindByFullName(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type;
            try { type = assembly.GetType(fullName, throwOnError: false); }
            catch (Exception e) when (e is FileLoadException or BadImageFormatException) { continue; }
            if (type != null && IsComponentType(type)) return type;
        }
        return null;
    }

    private static bool IsComponentType(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters;

    // The engine's own namespace and its subsystems' (Finora.Engine.Physics, ...).
    private static bool IsEngineNamespace(string? ns) =>
        ns is not null && (ns == typeof(Component).Namespace || ns.StartsWith(typeof(Component).Namespace + ".", StringComparison.Ordinal));

    private static void EnsureBuiltIns() => _ = BuiltIns.Value;

    private static bool RegisterBuiltIns()
    {
        foreach (var type in typeof(Component).Assembly.GetTypes())
        {
            if (type.IsPublic && IsComponentType(type) && IsEngineNamespace(type.Namespace))
            {
                ByName.TryAdd(type.Name, type);
                NameOf.TryAdd(type, type.Name);
            }
        }
        return true;
    }
}
