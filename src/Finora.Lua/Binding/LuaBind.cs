namespace Finora.Lua.Binding;

/// <summary>Entry point of class registration: <c>LuaBind.Class&lt;T&gt;("Pelo").AllPublic().Build()</c>.</summary>
public static class LuaBind
{
    /// <summary>
    /// Starts binding <typeparamref name="T"/> under <paramref name="module"/> ("" or null: top level)
    /// with the Lua name <paramref name="name"/> (default: the C# name; nested types get their
    /// outer type's path, e.g. "Input.Inject").
    /// </summary>
    public static LuaClassBuilder Class<T>(string? module = null, string? name = null) => Class(typeof(T), module, name);

    /// <summary>Same as <see cref="Class{T}"/>, for static classes and types known at run time.</summary>
    public static LuaClassBuilder Class(Type type, string? module = null, string? name = null)
        => new(type, LuaNames.PathFor(type, module, name));

    /// <summary>An enumeration as a table of its names and numeric values.</summary>
    public static LuaClass Enum<T>(string? module = null, string? name = null) where T : struct, System.Enum
    {
        var cls = new LuaClass(typeof(T), LuaNames.PathFor(typeof(T), module, name));
        foreach (var field in typeof(T).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            cls.EnumValues[field.Name] = Convert.ToDouble(field.GetValue(null), System.Globalization.CultureInfo.InvariantCulture);
        LuaNames.Remember(typeof(T), cls.Path);
        return cls;
    }
}
