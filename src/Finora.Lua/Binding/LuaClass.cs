namespace Finora.Lua.Binding;

/// <summary>
/// A class as Lua sees it: its Lua path and its members, each compiled once (on its first call) into a
/// <see cref="LuaCallback"/>. Built by <see cref="LuaClassBuilder"/>, shared by every state.
/// </summary>
public sealed class LuaClass
{
    internal LuaClass(Type type, string path)
    {
        Type = type;
        Path = path;
    }

    /// <summary>The bound C# type.</summary>
    public Type Type { get; }

    /// <summary>Dotted Lua path of the class table ("Vector3", "Pelo.Util", "Input.Inject").</summary>
    public string Path { get; }

    /// <summary>Last part of <see cref="Path"/>.</summary>
    public string Name => Path[(Path.LastIndexOf('.') + 1)..];

    internal bool IsEnum => Type.IsEnum;
    internal readonly Dictionary<string, LuaCallback> StaticMethods = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCallback> InstanceMethods = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCallback> Getters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCallback> Setters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCallback> StaticGetters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCallback> StaticSetters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCallback> Metamethods = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, double> EnumValues = new(StringComparer.Ordinal);
    internal LuaCallback? Constructor;
    /// <summary>Members LuaJIT may also call through its FFI (the callbacks above stay the fallback).</summary>
    internal readonly List<LuaFastMember> FastMembers = new();

    /// <summary>
    /// Compiles every member now rather than on its first call from Lua; returns how many callbacks and
    /// fast members it compiled. A member that cannot be compiled throws here (tests call it for every bound class).
    /// </summary>
    public int CompileMembers()
    {
        int n = 0;
        var callbacks = new[] { StaticMethods, InstanceMethods, Getters, Setters, StaticGetters, StaticSetters, Metamethods }
            .SelectMany(t => t.Values).Append(Constructor).OfType<LuaCallback>();
        foreach (var fn in callbacks)
        {
            LuaDeferredCallback.Compiled(fn);
            n++;
        }
        foreach (var fast in FastMembers)
        {
            _ = fast.Invoke;
            n++;
        }
        return n;
    }

    /// <summary>Names of every member Lua can reach, for documentation and tests.</summary>
    public IEnumerable<string> MemberNames =>
        StaticMethods.Keys.Concat(InstanceMethods.Keys).Concat(Getters.Keys).Concat(StaticGetters.Keys)
            .Concat(EnumValues.Keys).Distinct().Order(StringComparer.Ordinal);
}
