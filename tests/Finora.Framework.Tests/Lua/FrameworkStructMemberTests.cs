/*
 * Checks that struct values cross between C# and Lua unchanged for the exported classes that the
 * engine's own list does not hold. StructMembers reflects over the export list and yields a class
 * path and member name per case; the test resolves that pair again through the same MemberOf
 * lookup and runs one chunk against the state started by Boot.
 */
using System.Reflection;
using Finora.Engine;
using Finora.Lua.EngineClasses;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Lua;

/// <summary>
/// Every struct-valued property or field of the framework's own bound classes (the engine's are covered by
/// the binding's tests): read from Lua, written back when C# allows, read again; each read equals the C# value.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class FrameworkStructMemberTests : IDisposable
{
    /// <summary>
    /// FlattenHierarchy brings in public statics inherited from base classes; without it MemberOf
    /// would return null for them and their cases would silently vanish.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly LuaWorld _world = new("function Main() end\n");

    public FrameworkStructMemberTests() => _world.Boot();

    public void Dispose() => _world.Dispose();

    public static TheoryData<string, string> StructMembers()
    {
        var engine = EngineLuaClasses.All().ToHashSet();
        var data = new TheoryData<string, string>();
        // Methods drop out because MemberOf finds only properties and fields; a TimeSpan member
        // would stay, a float or bool one would not.
        foreach (var cls in LuaExports.All().Where(c => !engine.Contains(c)))
            foreach (var name in cls.MemberNames)
                if (MemberOf(cls.Type, name) is { } m && TypeOf(m) is { IsValueType: true, IsPrimitive: false, IsEnum: false })
                    data.Add(cls.Path, name);
        return data;
    }

    private static MemberInfo? MemberOf(Type type, string name) => (MemberInfo?)type.GetProperty(name, All) ?? type.GetField(name, All);

    private static Type TypeOf(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    [Theory]
    [MemberData(nameof(StructMembers))]
    public void A_struct_member_reads_writes_back_and_reads_the_same(string path, string name)
    {
        var type = LuaExports.All().First(c => c.Path == path).Type;
        var member = MemberOf(type, name)!;
        bool isStatic = member is PropertyInfo { GetMethod.IsStatic: true } or FieldInfo { IsStatic: true };
        bool writable = member is PropertyInfo { SetMethod.IsPublic: true } or FieldInfo { IsInitOnly: false, IsLiteral: false };
        // A component can only live on a GameObject, while other classes need a parameterless
        // constructor; a static member needs no instance.
        var target = isStatic ? null : typeof(Component).IsAssignableFrom(type) ? new GameObject("holder").AddComponent(type) : Activator.CreateInstance(type);
        var lua = _world.Manager.lua!;
        lua["target"] = target;
        var r = lua.DoString($"""
            local owner, name = {(isStatic ? path : "target")}, "{name}"
            local first = owner[name]
            {(writable ? "owner[name] = first" : "")}
            return first, owner[name]
            """, "=" + path + "." + name);
        // GetValue runs after the chunk, so for a writable member it sees what Lua wrote back.
        Assert.Equal(member is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)member).GetValue(target), r[0]);
        Assert.Equal(r[0], r[1]);
    }
}
