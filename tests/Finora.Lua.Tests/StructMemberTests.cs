using System.Reflection;
using Finora.Engine;
using Finora.Engine.Physics;
using Finora.Engine.Rendering;
using Finora.Engine.UI;
using Finora.Lua.EngineClasses;

namespace Finora.Lua.Tests;

/// <summary>
/// Every bound engine member whose value is a struct, found in the registered class tables: read from Lua,
/// written back when it is writable, read again. Each read must equal the value C# holds.
/// </summary>
public sealed class StructMemberTests : EngineLuaTestBase
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>Class path and Lua name of every struct-valued getter of the engine classes.</summary>
    public static TheoryData<string, string> StructMembers()
    {
        var data = new TheoryData<string, string>();
        foreach (var cls in EngineLuaBindings.Classes)
            foreach (var name in cls.Getters.Keys.Concat(cls.StaticGetters.Keys).Order(StringComparer.Ordinal))
                if (MemberOf(cls, name) is { } m && IsStruct(TypeOf(m)))
                    data.Add(cls.Path, name);
        return data;
    }

    private static bool IsStruct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum;

    private static MemberInfo? MemberOf(LuaClass cls, string name) =>
        (MemberInfo?)cls.Type.GetProperty(name, All) ?? cls.Type.GetField(name, All);

    private static Type TypeOf(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    private static object? ValueOf(MemberInfo m, object? target) => m is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)m).GetValue(target);

    [Theory]
    [MemberData(nameof(StructMembers))]
    public void A_struct_member_reads_writes_back_and_reads_the_same(string path, string name)
    {
        var cls = EngineLuaBindings.Classes.First(c => c.Path == path);
        var member = MemberOf(cls, name)!;
        bool isStatic = Binding.LuaMemberCompiler.IsStatic(member);
        var target = isStatic ? null : InstanceOf(cls.Type);
        bool writable = (isStatic ? cls.StaticSetters : cls.Setters).ContainsKey(name);
        Lua["target"] = target;
        var owner = isStatic ? path : "target";
        var r = Lua.DoString($"""
            local owner, name = {owner}, "{name}"
            local first = owner[name]
            {(writable ? "owner[name] = first" : "")}
            return first, owner[name]
            """, "=" + path + "." + name);
        Assert.Equal(ValueOf(member, target), r[0]);
        Assert.Equal(r[0], r[1]);
    }

    /// <summary>Classes with no parameterless constructor, made as the engine makes them.</summary>
    private static readonly Dictionary<Type, Func<object>> Makers = new()
    {
        [typeof(Sprite)] = () => Sprite.Create(new Texture2D(4, 2)),
        [typeof(Material)] = () => new Material(Shader.Find("UI/Default")!),
        [typeof(PointerEventData)] = () => new PointerEventData(null),
        [typeof(AxisEventData)] = () => new AxisEventData(null),
        [typeof(Collision)] = () => Engine(typeof(Collision), InstanceOf(typeof(BoxCollider)), InstanceOf(typeof(BoxCollider))),
        [typeof(Collision2D)] = () => Engine(typeof(Collision2D), InstanceOf(typeof(BoxCollider2D)), InstanceOf(typeof(BoxCollider2D))),
    };

    /// <summary>An object made by the engine's own (internal) constructor.</summary>
    private static object Engine(Type type, params object[] args) =>
        Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.NonPublic, null, args, null)!;

    /// <summary>An instance to read from: a component on a new object (UI ones with a rect), a struct's default, or a new object.</summary>
    private static object InstanceOf(Type type)
    {
        if (typeof(Component).IsAssignableFrom(type))
        {
            var concrete = type.IsAbstract
                ? EngineLuaBindings.Classes.Select(c => c.Type).First(t => !t.IsAbstract && type.IsAssignableFrom(t))
                : type;
            var go = new GameObject("holder");
            if (typeof(UIBehaviour).IsAssignableFrom(concrete)) go.AddComponent<RectTransform>();
            return go.AddComponent(concrete);
        }
        return Makers.TryGetValue(type, out var make) ? make() : Activator.CreateInstance(type)!;
    }
}
