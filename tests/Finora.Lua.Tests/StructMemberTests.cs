/*
 * Checks struct values that cross between engine objects and Lua. One theory finds its cases by
 * reflection: `StructMembers` lists the struct-valued getters in the class tables, and the test
 * builds an owner with `InstanceOf`, then reads, writes back and reads again in Lua. The other
 * tests use fixed scripts for selectable colours and navigation, for bounds before and after
 * engine steps, and for contacts taken from a real collision. `InstanceOf` and `Makers` call each
 * other, since a collision needs two colliders.
 */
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
    /// <summary>
    /// `FlattenHierarchy` is needed for public static members inherited from a base class, which
    /// reflection otherwise leaves out.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>Class path and Lua name of every struct-valued getter of the engine classes (a class bound twice, once).</summary>
    public static TheoryData<string, string> StructMembers()
    {
        var data = new TheoryData<string, string>();
        var seen = new HashSet<(string, string)>();
        // Names are sorted ordinally so that the test cases come in the same order on each run.
        // `seen.Add` stands last in the condition, so a pair is recorded only once it has
        // qualified, and it returns false when the same class path and name come round again.
        foreach (var cls in EngineLuaClasses.All())
            foreach (var name in cls.Getters.Keys.Concat(cls.StaticGetters.Keys).Order(StringComparer.Ordinal))
                if (MemberOf(cls, name) is { } m && IsStruct(TypeOf(m)) && seen.Add((cls.Path, name)))
                    data.Add(cls.Path, name);
        return data;
    }

    /// <summary>
    /// Primitives and enums are value types too, but they are not the subject here: `Vector3`
    /// passes, while `float` and `Navigation.Mode` do not.
    /// </summary>
    private static bool IsStruct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum;

    /// <summary>
    /// Looks for a property first and then a field of the same name. The result is null when a Lua
    /// name has no public member to match it, and `StructMembers` leaves such names out.
    /// </summary>
    private static MemberInfo? MemberOf(LuaClass cls, string name) =>
        (MemberInfo?)cls.Type.GetProperty(name, All) ?? cls.Type.GetField(name, All);

    private static Type TypeOf(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    /// <summary>
    /// Static members are read with a null target, which reflection accepts for them.
    /// </summary>
    private static object? ValueOf(MemberInfo m, object? target) => m is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)m).GetValue(target);

    [Theory]
    [MemberData(nameof(StructMembers))]
    public void A_struct_member_reads_writes_back_and_reads_the_same(string path, string name)
    {
        var cls = EngineLuaClasses.All().First(c => c.Path == path);
        var member = MemberOf(cls, name)!;
        bool isStatic = Binding.LuaMemberCompiler.IsStatic(member);
        // A static member is read through its class path and needs no object. An instance member
        // is read through the global `target`, which is set before the chunk runs.
        var target = isStatic ? null : InstanceOf(cls.Type);
        bool writable = (isStatic ? cls.StaticSetters : cls.Setters).ContainsKey(name);
        Lua["target"] = target;
        var owner = isStatic ? path : "target";
        // The path and name are pasted into the chunk, so `owner` becomes either the class table
        // or the object. For a read-only member the assignment line is left empty and the chunk
        // simply reads twice. The leading `=` makes Lua show the chunk name as it stands, so an
        // error names the member that failed.
        var r = Lua.DoString($"""
            local owner, name = {owner}, "{name}"
            local first = owner[name]
            {(writable ? "owner[name] = first" : "")}
            return first, owner[name]
            """, "=" + path + "." + name);
        // The C# value is read after the chunk has finished, so it is the value left by the
        // write-back. A setter that changed what it was given would make the first Lua read differ
        // from it.
        Assert.Equal(ValueOf(member, target), r[0]);
        Assert.Equal(r[0], r[1]);
    }

    /// <summary>
    /// The rows that keep a `before` value show that changing a copy does not reach the component
    /// until it is assigned: the normal colour stays white and then turns red, and the navigation
    /// mode stays 3 and then becomes 0. `math.floor(x * 100 + 0.5)` rounds the fade time so that
    /// float error cannot affect the comparison.
    /// </summary>
    [Theory]
    [InlineData("a changed colors copy assigned back", "local b = button() local cb = b.colors cb.normalColor = Color.red local before = b.colors.normalColor b.colors = cb return tostring(before) .. ' ' .. tostring(b.colors.normalColor)", "RGBA(1.000, 1.000, 1.000, 1.000) RGBA(1.000, 0.000, 0.000, 1.000)")]
    [InlineData("the default colors", "local cb = button().colors return tostring(cb.pressedColor) .. ' ' .. cb.colorMultiplier .. ' ' .. math.floor(cb.fadeDuration * 100 + 0.5)", "RGBA(0.780, 0.780, 0.780, 1.000) 1 10")]
    [InlineData("toggle colors copy assigned back", "local t = GameObject('t'):AddComponent('Toggle') local cb = t.colors cb.disabledColor = Color.green t.colors = cb return tostring(t.colors.disabledColor) .. ' ' .. tostring(t.colors.normalColor)", "RGBA(0.000, 1.000, 0.000, 1.000) RGBA(1.000, 1.000, 1.000, 1.000)")]
    [InlineData("slider navigation is automatic", "return GameObject('s'):AddComponent('Slider').navigation.mode", 3.0)]
    [InlineData("a changed navigation copy assigned back", "local s = GameObject('s'):AddComponent('Slider') local n = s.navigation n.mode = Navigation.Mode.None local before = s.navigation.mode s.navigation = n return before .. ' ' .. s.navigation.mode", "3 0")]
    [InlineData("navigation holding a selectable", "local s, other = button(), button() local n = s.navigation n.mode = Navigation.Mode.Explicit n.selectOnUp = other s.navigation = n return s.navigation.selectOnUp == other and s.navigation.mode", 4.0)]
    [InlineData("setters after a colors read", "local b = button() local cb = b.colors b.colors = cb b.interactable = false local g = b.gameObject:GetComponent('Image') b.targetGraphic = g return tostring(b.interactable) .. ' ' .. tostring(b.targetGraphic == g)", "false true")]
    public void Selectable_struct_members_are_copies_that_can_be_changed_and_assigned_back(string _, string chunk, object expected)
    {
        // `button` is a global, so the row's chunk, which is loaded separately, can call it. The
        // image is added before the button.
        Lua.DoString("function button() local go = GameObject('b') go:AddComponent('Image') return go:AddComponent('Button') end");
        Assert.Equal(expected, Lua.DoString(chunk, "=snippet")[0]);
    }

    /// <summary>
    /// Each expected string is the centre followed by the size. A box centred at x = 1 on an object
    /// at x = 10 gives 11, and a sphere of radius 2 gives a size of 4 on each axis. A sprite of 200
    /// by 100 pixels at 100 pixels per unit gives 2 by 1. The text renderer reports a zero size at
    /// its object's position.
    /// </summary>
    [Theory]
    [InlineData("BoxCollider", "c.size = Vector3(2, 4, 6) c.center = Vector3(1, 0, 0)", "", "11 0 0 2 4 6")]
    [InlineData("BoxCollider", "c.size = Vector3(2, 4, 6) c.center = Vector3(1, 0, 0)", "go:AddComponent('Rigidbody').useGravity = false", "11 0 0 2 4 6")]
    [InlineData("SphereCollider", "c.radius = 2", "", "10 0 0 4 4 4")]
    [InlineData("SphereCollider", "c.radius = 2", "go:AddComponent('Rigidbody').useGravity = false", "10 0 0 4 4 4")]
    [InlineData("BoxCollider2D", "c.size = Vector2(2, 3) c.offset = Vector2(0, 1)", "", "10 1 0 2 3 0")]
    [InlineData("BoxCollider2D", "c.size = Vector2(2, 3) c.offset = Vector2(0, 1)", "go:AddComponent('Rigidbody2D').gravityScale = 0", "10 1 0 2 3 0")]
    [InlineData("CircleCollider2D", "c.radius = 1.5", "", "10 0 0 3 3 0")]
    [InlineData("CircleCollider2D", "c.radius = 1.5", "go:AddComponent('Rigidbody2D').gravityScale = 0", "10 0 0 3 3 0")]
    [InlineData("SpriteRenderer", "c.sprite = Sprite.Create(Texture2D(200, 100), Rect(0, 0, 200, 100), Vector2(0.5, 0.5), 100)", "", "10 0 0 2 1 0")]
    [InlineData("SpriteRenderer", "c.sprite = Sprite.Create(Texture2D(200, 100), Rect(0, 0, 200, 100), Vector2(0.5, 0.5), 100)", "go:AddComponent('Rigidbody2D').gravityScale = 0", "10 0 0 2 1 0")]
    [InlineData("TextRenderer", "c.text = 'no bounds of its own'", "", "10 0 0 0 0 0")]
    public void Bounds_read_from_colliders_and_renderers(string component, string setup, string body, string expected)
    {
        // The object is moved and the optional body added before the component, so the component
        // starts on an object that already has both. `c` and `box` are globals because later
        // chunks use them, while `go` is needed only here.
        Lua.DoString($"""
            local go = GameObject("thing")
            go.transform.position = Vector3(10, 0, 0)
            {body}
            c = go:AddComponent("{component}")
            {setup}
            function box() local b = c.bounds return string.format("%g %g %g %g %g %g", b.center.x, b.center.y, b.center.z, b.size.x, b.size.y, b.size.z) end
            """);
        Assert.Equal(expected, Lua.DoString("return box()")[0]);
        // Bounds are read once before any step and again after three. The rows with a body turn
        // gravity off, so the object stays in place and the same text is expected both times.
        Host.Step(3);
        Assert.Equal(expected, Lua.DoString("return box()")[0]);
    }

    [Fact]
    public void An_instance_method_with_a_struct_result_returns_it_and_leaves_its_object_whole()
    {
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider2D>().size = new Vector2(10f, 2f);
        var ball = new GameObject("ball");
        // The ground is 2 high and centred at 0, so its top is at y = 1. A ball of radius 1 at y =
        // 1.8 reaches down to 0.8, so the two already overlap by 0.2 and the ball is also moving
        // down.
        ball.transform.position = new Vector3(0f, 1.8f, 0f);
        ball.AddComponent<CircleCollider2D>().radius = 1f;
        ball.AddComponent<Rigidbody2D>().velocity = new Vector2(0f, -3f);
        var keeper = ball.AddComponent<CollisionKeeper>();
        Host.Step(3);
        // `IsType` also fails on null, so this line confirms that a collision was reported before
        // its contacts are examined.
        var collision = Assert.IsType<Collision2D>(keeper.Last);
        Lua["collision"] = collision;

        var r = Lua.DoString("local p = collision:GetContact(0) return p, collision:GetContact(0), collision.relativeVelocity, collision.contactCount");

        // The contact is fetched twice in Lua and once here, and the three must agree. The later
        // checks on relative velocity and contact count show that the collision still holds its
        // data after those calls.
        Assert.Equal(collision.GetContact(0), r[0]);
        Assert.Equal(r[0], r[1]);
        Assert.Equal(1f, ((ContactPoint2D)r[0]!).normal.y, 3);
        Assert.Equal(collision.relativeVelocity, r[2]);
        Assert.Equal(1.0, r[3]);
    }

    /// <summary>
    /// Keeps the collision passed to the callback so the test can read it after the steps. `Last`
    /// stays null until the ball touches something, and a later collision replaces an earlier one.
    /// </summary>
    private sealed class CollisionKeeper : Behaviour
    {
        public Collision2D? Last;

        public override void OnCollisionEnter2D(Collision2D collision) => Last = collision;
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
        // A component cannot stand alone, so it is added to a new object. Other types fall through
        // to `Makers` or to their parameterless constructor.
        if (typeof(Component).IsAssignableFrom(type))
        {
            // An abstract component type cannot be added, so the first registered concrete class
            // derived from it stands in. `First` throws if no such class is registered.
            var concrete = type.IsAbstract
                ? EngineLuaClasses.All().Select(c => c.Type).First(t => !t.IsAbstract && type.IsAssignableFrom(t))
                : type;
            var go = new GameObject("holder");
            // The rect has to be on the object before the UI component is added.
            if (typeof(UIBehaviour).IsAssignableFrom(concrete)) go.AddComponent<RectTransform>();
            return go.AddComponent(concrete);
        }
        // `Makers` is asked first because `Activator.CreateInstance` would throw for a class
        // without a public parameterless constructor. For a struct type it gives the default
        // value.
        return Makers.TryGetValue(type, out var make) ? make() : Activator.CreateInstance(type)!;
    }
}
