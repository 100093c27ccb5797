/*
 * Maps bound C# types to their Lua paths and back, in two concurrent dictionaries shared by the
 * process. PathFor works out a path without storing it; Remember records it in both directions for
 * Of and TypeOf.
 */
using System.Collections.Concurrent;

namespace Finora.Lua.Binding;

/// <summary>Lua-visible names of C# types, used for class paths and error messages.</summary>
internal static class LuaNames
{
    private static readonly ConcurrentDictionary<Type, string> Paths = new();

    public static string PathFor(Type type, string? module, string? name)
    {
        name ??= CleanName(type);
        // A nested type goes under its outer type's remembered path, or one worked out
        // recursively, as in "ParticleSystem.Burst". A name that already has a dot is not nested.
        if (type.IsNested && type.DeclaringType is { } outer && !name.Contains('.'))
            return Paths.TryGetValue(outer, out var outerPath) ? outerPath + "." + name : PathFor(outer, module, null) + "." + name;
        return string.IsNullOrEmpty(module) ? name : module + "." + name;
    }

    private static readonly ConcurrentDictionary<string, Type> Types = new(StringComparer.Ordinal);

    public static void Remember(Type type, string path)
    {
        Paths[type] = path;
        Types[path] = type;
    }

    /// <summary>The bound type with a Lua path ("SpriteRenderer", "Pelo.Util"), or null.</summary>
    public static Type? TypeOf(string path) => Types.GetValueOrDefault(path);

    public static string Of(Type type) => Paths.TryGetValue(type, out var p) ? p : CleanName(type);

    private static string CleanName(Type type)
    {
        var n = type.Name;
        var tick = n.IndexOf('`');
        return tick < 0 ? n : n[..tick];
    }
}
