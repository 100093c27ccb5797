using System.Collections.Concurrent;

namespace Finora.Engine.Platform.Java;

/// <summary>
/// The Java side that Java interop reaches. There is no Java virtual machine in this engine: the classes
/// a platform's native code would offer are written in C# and registered here by its stand-in.
/// An unregistered class fails as Java's class loader would.
/// </summary>
public static class JavaVm
{
    private static readonly ConcurrentDictionary<string, JavaClassDefinition> Classes = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a class.</summary>
    public static void Register(JavaClassDefinition definition) => Classes[definition.Name] = definition;

    /// <summary>True when a class of that name is registered.</summary>
    public static bool Has(string className) => Classes.ContainsKey(className);

    /// <summary>Forgets every class.</summary>
    public static void Reset() => Classes.Clear();

    internal static JavaClassDefinition Find(string className) =>
        Classes.TryGetValue(className, out var found) ? found : throw AndroidJavaException.ClassNotFound(className);
}
