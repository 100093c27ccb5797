using System.Reflection;

namespace Finora.Lua.Binding;

/// <summary>
/// Fluent description of one bound class; <see cref="Build"/> makes its member tables, each member
/// compiled once, on its first call (see <see cref="LuaDeferredCallback"/>).
/// Methods are bound with all their public overloads; operators become metamethods.
/// </summary>
public sealed class LuaClassBuilder
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
    private const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly Dictionary<string, string> Operators = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    private readonly string _path;
    private readonly Dictionary<string, List<MethodInfo>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MemberInfo> _members = new(StringComparer.Ordinal);
    private readonly List<(string Name, LuaCallback Fn, bool IsStatic)> _functions = new();
    private readonly List<(string Name, LuaCallback? Get, LuaCallback? Set, bool IsStatic)> _accessors = new();
    private readonly HashSet<string> _fast = new(StringComparer.Ordinal);
    private bool _constructors;

    private readonly Type _type;

    internal LuaClassBuilder(Type type, string path)
    {
        _type = type;
        _path = path;
    }

    /// <summary>Makes the class table callable: <c>Vector3(1, 2, 0)</c>.</summary>
    public LuaClassBuilder Constructors()
    {
        _constructors = true;
        return this;
    }

    /// <summary>Binds every public overload of <paramref name="name"/> (static or instance).</summary>
    public LuaClassBuilder Method(string name, string? luaName = null)
    {
        var found = _type.GetMethods(All).Where(m => m.Name == name && !m.IsSpecialName && LuaMemberCompiler.IsBindable(m)).ToList();
        if (found.Count == 0) throw new ArgumentException($"{_type.Name} has no bindable public method {name}");
        AddMethods(luaName ?? name, found);
        return this;
    }

    /// <summary>Binds a public property or field (static ones readable and writable when C# allows).</summary>
    public LuaClassBuilder Member(string name, string? luaName = null)
    {
        var member = (MemberInfo?)_type.GetProperty(name, All) ?? _type.GetField(name, All)
            ?? throw new ArgumentException($"{_type.Name} has no public property or field {name}");
        _members[luaName ?? name] = member;
        return this;
    }

    /// <summary>Same as <see cref="Member"/>.</summary>
    public LuaClassBuilder Property(string name, string? luaName = null) => Member(name, luaName);

    /// <summary>Same as <see cref="Member"/>.</summary>
    public LuaClassBuilder Field(string name, string? luaName = null) => Member(name, luaName);

    /// <summary>
    /// Binds every public constructor, method, property and field declared by the type
    /// (inherited ones come from the bound base class), except the names given.
    /// </summary>
    public LuaClassBuilder AllPublic(params string[] except)
    {
        var skip = new HashSet<string>(except, StringComparer.Ordinal);
        if (_type.GetConstructors().Length > 0 || _type.IsValueType) _constructors = !_type.IsAbstract;
        foreach (var group in _type.GetMethods(Declared)
                     .Where(m => !skip.Contains(m.Name) && LuaMemberCompiler.IsBindable(m) && !m.IsDefined(typeof(ObsoleteAttribute)))
                     .Where(m => !m.IsSpecialName || Operators.ContainsKey(m.Name))
                     .Where(m => m.Name is not (nameof(GetHashCode) or nameof(Equals) or nameof(GetType) or nameof(ToString)))
                     .GroupBy(m => m.Name))
            AddMethods(group.Key, group.ToList());
        foreach (var p in _type.GetProperties(Declared))
            if (!skip.Contains(p.Name) && p.GetIndexParameters().Length == 0 && LuaMemberCompiler.IsBindableType(p.PropertyType) && !p.IsDefined(typeof(ObsoleteAttribute)))
                _members[p.Name] = p;
        foreach (var f in _type.GetFields(Declared))
            if (!skip.Contains(f.Name) && !f.IsSpecialName && LuaMemberCompiler.IsBindableType(f.FieldType) && !f.IsDefined(typeof(ObsoleteAttribute)))
                _members[f.Name] = f;
        return this;
    }

    /// <summary>
    /// Treats the named bound members as marked <see cref="LuaFastAttribute"/>, for types that cannot
    /// carry the attribute themselves. The same rules apply: numbers in, a number, boolean or nothing
    /// out, one overload, and never a call back into Lua.
    /// </summary>
    public LuaClassBuilder Fast(params string[] luaNames)
    {
        _fast.UnionWith(luaNames);
        return this;
    }

    /// <summary>Binds a hand-written function; instance functions get the object as argument 1.</summary>
    public LuaClassBuilder Function(string luaName, LuaCallback function, bool isStatic = true)
    {
        _functions.Add((luaName, function, isStatic));
        return this;
    }

    /// <summary>Binds hand-written accessors for a Lua-side field name.</summary>
    public LuaClassBuilder Accessor(string luaName, LuaCallback? get, LuaCallback? set, bool isStatic = false)
    {
        _accessors.Add((luaName, get, set, isStatic));
        return this;
    }

    /// <summary>Makes the member tables and returns the class, ready for <see cref="LuaState.Register(LuaClass)"/>.</summary>
    public LuaClass Build()
    {
        var cls = new LuaClass(_type, _path);
        LuaNames.Remember(_type, _path);
        var type = _type;
        var path = _path;
        if (_constructors && !type.IsAbstract)
        {
            var constructors = type.GetConstructors().Where(LuaMemberCompiler.IsBindable).ToList();
            if (constructors.Count > 0 || type.IsValueType)
            {
                cls.Constructor = LuaDeferredCallback.Of(() =>
                {
                    var ctors = constructors.Select(c => LuaMemberCompiler.Method(type, c, lenient: false)).ToList();
                    if (type.IsValueType && !ctors.Any(c => c.Checks.Length == 0))
                        ctors.Add(LuaMemberCompiler.DefaultStructConstructor(type));
                    return LuaOverloads.Combine(path, ctors);
                });
            }
        }
        foreach (var (luaName, methods) in _methods)
        {
            var qualified = $"{_path}.{luaName}";
            if (Operators.TryGetValue(methods[0].Name, out var meta) && methods.All(m => m.IsStatic))
            {
                cls.Metamethods[meta] = LuaDeferredCallback.Of(() => LuaOverloads.Combine(qualified,
                    methods.Select(m => LuaMemberCompiler.Method(type, m, lenient: true)).ToList()));
                continue;
            }
            if (methods.Any(LuaFastCompiler.IsMarked) || _fast.Contains(luaName))
            {
                if (methods.Count != 1)
                    throw new ArgumentException($"{_path}.{luaName} is marked [LuaFast] but has overloads");
                cls.FastMembers.Add(LuaFastCompiler.Method(type, _path, luaName, methods[0]));
            }
            bool hasStatic = methods.Any(m => m.IsStatic), hasInstance = methods.Any(m => !m.IsStatic);
            // Both tables of a name share its overloads, so each is compiled once, when first called.
            var overloads = new Lazy<(List<LuaOverload> Statics, List<LuaOverload> Instances)>(() =>
            (
                methods.Where(m => m.IsStatic).Select(m => LuaMemberCompiler.Method(type, m, false)).ToList(),
                methods.Where(m => !m.IsStatic).Select(m => LuaMemberCompiler.Method(type, m, false)).ToList()
            ));
            if (hasStatic && hasInstance)
            {
                // Vector3.Normalize(v) and v:Normalize() pass the same arguments: through the class table
                // the static overload wins a tie, through an instance the instance one does.
                cls.StaticMethods[luaName] = LuaDeferredCallback.Of(() => LuaOverloads.Combine(qualified, overloads.Value.Statics, overloads.Value.Instances));
                cls.InstanceMethods[luaName] = LuaDeferredCallback.Of(() => LuaOverloads.Combine(qualified, overloads.Value.Instances, overloads.Value.Statics));
            }
            else if (hasStatic) cls.StaticMethods[luaName] = LuaDeferredCallback.Of(() => LuaOverloads.Combine(qualified, overloads.Value.Statics));
            else cls.InstanceMethods[luaName] = LuaDeferredCallback.Of(() => LuaOverloads.Combine(qualified, overloads.Value.Instances));
        }
        foreach (var (luaName, member) in _members)
        {
            bool isStatic = LuaMemberCompiler.IsStatic(member);
            bool canRead = member is FieldInfo || ((PropertyInfo)member).GetMethod is { IsPublic: true };
            bool canWrite = member switch
            {
                FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
                PropertyInfo p => p.SetMethod is { IsPublic: true },
                _ => false,
            };
            if (canRead) (isStatic ? cls.StaticGetters : cls.Getters)[luaName] = LuaDeferredCallback.Of(() => LuaMemberCompiler.Getter(type, member));
            if (canRead && (LuaFastCompiler.IsMarked(member) || _fast.Contains(luaName))) cls.FastMembers.Add(LuaFastCompiler.Getter(type, _path, luaName, member));
            if (canWrite) (isStatic ? cls.StaticSetters : cls.Setters)[luaName] = LuaDeferredCallback.Of(() => LuaMemberCompiler.Setter(type, member));
        }
        foreach (var (luaName, fn, isStatic) in _functions)
            (isStatic ? cls.StaticMethods : cls.InstanceMethods)[luaName] = fn;
        foreach (var (luaName, get, set, isStatic) in _accessors)
        {
            if (get is not null) (isStatic ? cls.StaticGetters : cls.Getters)[luaName] = get;
            if (set is not null) (isStatic ? cls.StaticSetters : cls.Setters)[luaName] = set;
        }
        var unknown = _fast.Where(n => !_methods.ContainsKey(n) && !_members.ContainsKey(n)).ToList();
        if (unknown.Count > 0) throw new ArgumentException($"{_path}: Fast names members that are not bound: {string.Join(", ", unknown)}");
        // Hand-written functions and accessors replace bound members of the same name, fast ones too.
        cls.FastMembers.RemoveAll(f => _functions.Any(x => x.Name == f.LuaName) || _accessors.Any(x => x.Name == f.LuaName));
        return cls;
    }

    private void AddMethods(string luaName, List<MethodInfo> methods)
    {
        if (!_methods.TryGetValue(luaName, out var list)) _methods[luaName] = list = new();
        foreach (var m in methods) if (!list.Contains(m)) list.Add(m);
    }
}
