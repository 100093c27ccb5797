/*
 * Moves colliders about in a stepped world and checks which callbacks the collider bridges call.
 * MainLua defines Watch, which fills the slots of an object's ColliderEx with functions that
 * append to the Lua table `calls`; Calls reads that table back as one string. Tests place objects
 * apart, step, move them by setting their position and step again, so that the physics sees each
 * overlap begin and end. HitLuaControl, a second bridge, is tested with C# handlers instead.
 */
using Finora.Engine;
using Finora.Engine.Physics;
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests.Bridges;

/// <summary>Contact, trigger, hover and visibility events reaching the callbacks Lua set on the collider bridges.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ColliderExTests : IDisposable
{
    /// <summary>
    /// `record` returns a callback that notes its label and, if it gets an argument, the name of
    /// that object, as in "tri2dEnter:fish". `calls` is global so that it can be read from C# and
    /// from later chunks.
    /// </summary>
    private const string MainLua = """
        calls = {}
        local function record(what) return function(x) calls[#calls + 1] = what .. (x and (":" .. x.gameObject.name) or "") end end
        function Watch(name)
            local ex = ExtendTools.GetColliderEx(GameObject.Find(name))
            ex:SetTriggerEnter2DAction(record("tri2dEnter"))
            ex:SetTriggerExit2DAction(record("tri2dExit"))
            ex:SetCollisionEnterAction(record("colEnter"))
            ex:SetCollisionExit(record("colExit"))
            ex:SetTriggerEnterAction(record("triEnter"))
            ex:SetTriggerExit(record("triExit"))
            return ex
        end
        function Main() end
        """;

    private readonly LuaWorld _world = new(MainLua);

    /// <summary>
    /// Without gravity nothing drifts between steps, so overlaps come from the positions the tests
    /// set.
    /// </summary>
    public ColliderExTests()
    {
        _world.Boot();
        Physics2D.gravity = Vector2.zero;
        Finora.Engine.Physics.Physics.gravity = Vector3.zero;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Joins the entries in the order they were recorded; the result is an empty string if no
    /// callback ran.
    /// </summary>
    private string Calls() => (string)_world.Manager.lua!.DoString("return table.concat(calls, '|')")[0]!;

    /// <summary>
    /// Advances the host by 0.02 seconds per step, so that physics runs along with it.
    /// </summary>
    private void Fixed(int steps = 1) => _world.Host.Step(steps, 0.02f);

    /// <summary>
    /// The radius is 1, so two of these circles overlap when their centres are less than 2 apart.
    /// Without a body the object has just its collider; with one it is kinematic and moves only
    /// when a test moves it.
    /// </summary>
    private static GameObject Circle(string name, Vector2 at, bool trigger, bool body)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = 1f;
        c.isTrigger = trigger;
        if (body) go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        return go;
    }

    /// <summary>
    /// Unlike Circle, this adds a Rigidbody in both cases; `dynamic` decides whether it is left to
    /// the simulation or made kinematic.
    /// </summary>
    private static GameObject Sphere(string name, Vector3 at, bool trigger, bool dynamic)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().isTrigger = trigger;
        if (dynamic) go.AddComponent<Rigidbody>();
        else go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    /// <summary>
    /// The fish starts 5 units from the net, jumps to 0.5, inside the combined radius of 2, and
    /// then to 9, which gives one enter and one exit.
    /// </summary>
    [Fact]
    public void A_2d_trigger_reports_the_other_collider_entering_and_leaving()
    {
        Circle("net", Vector2.zero, trigger: true, body: false);
        var fish = Circle("fish", new Vector2(5, 0), trigger: false, body: true);
        _world.Manager.lua!.DoString("Watch('net')");
        Fixed();
        fish.transform.position = new Vector3(0.5f, 0, 0);
        Fixed(2);
        fish.transform.position = new Vector3(9, 0, 0);
        Fixed(2);
        Assert.Equal("tri2dEnter:fish|tri2dExit:fish", Calls());
    }

    /// <summary>
    /// The ball first lands on the rock, then jumps to the zone 10 units above. That one move ends
    /// the collision and starts the trigger; the ball stays in the zone, so no trigger exit is
    /// expected.
    /// </summary>
    [Fact]
    public void A_3d_collision_and_a_3d_trigger_report_through_their_slots()
    {
        Sphere("rock", Vector3.zero, trigger: false, dynamic: true);
        var ball = Sphere("ball", new Vector3(5, 0, 0), trigger: false, dynamic: false);
        Sphere("zone", new Vector3(0, 10, 0), trigger: true, dynamic: false);
        _world.Manager.lua!.DoString("Watch('rock'); Watch('zone')");
        Fixed();
        ball.transform.position = new Vector3(0.5f, 0, 0);
        Fixed(2);
        ball.transform.position = new Vector3(0, 10.5f, 0);
        Fixed(2);
        // Pairs report in their own order; within the rock's pair enter comes before exit.
        var calls = Calls().Split('|');
        Assert.Equal(["colEnter:ball", "colExit:ball", "triEnter:ball"], calls.Order());
        Assert.True(Array.IndexOf(calls, "colEnter:ball") < Array.IndexOf(calls, "colExit:ball"));
    }

    /// <summary>
    /// Watch fills the slots, ClearActions empties them and one is set anew. The fish enters and
    /// leaves, but "replaced" is the sole entry: neither the old enter callback nor the cleared
    /// exit callback ran.
    /// </summary>
    [Fact]
    public void Clear_actions_empties_every_slot_and_a_setter_replaces_its_slot()
    {
        Circle("net", Vector2.zero, trigger: true, body: false);
        var fish = Circle("fish", new Vector2(5, 0), trigger: false, body: true);
        _world.Manager.lua!.DoString("""
            local ex = Watch('net')
            ex:ClearActions()
            ex:SetTriggerEnter2DAction(function(other) calls[#calls + 1] = "replaced" end)
            """);
        fish.transform.position = new Vector3(0.5f, 0, 0);
        Fixed(2);
        fish.transform.position = new Vector3(9, 0, 0);
        Fixed(2);
        Assert.Equal("replaced", Calls());
        var ex = GameObject.Find("net")!.GetComponent<ColliderEx>()!;
        // GetColliderEx also accepts a component and returns the bridge already on its object
        // instead of adding a second.
        Assert.Same(ex, ExtendTools.GetColliderEx(ex));
    }

    /// <summary>
    /// The callbacks are C# delegates, which would still work after Close. An empty list therefore
    /// shows that events are held back once Lua is closed, both from physics and from a direct call
    /// to OnBecameInvisible.
    /// </summary>
    [Fact]
    public void With_lua_closed_no_slot_is_called()
    {
        var net = Circle("net", Vector2.zero, trigger: true, body: false);
        var fish = Circle("fish", new Vector2(5, 0), trigger: false, body: true);
        var hits = new List<string>();
        var ex = ExtendTools.GetColliderEx(net);
        ex.SetTriggerEnter2DAction(other => hits.Add("enter"));
        ex.SetOnInvisibleAction(() => hits.Add("invisible"));
        _world.Manager.Close();
        fish.transform.position = new Vector3(0.5f, 0, 0);
        Fixed(2);
        ex.OnBecameInvisible();
        Assert.Empty(hits);
    }

    [Fact]
    public void Hit_lua_control_reports_triggers_until_destroyed()
    {
        var zone = Sphere("zone", Vector3.zero, trigger: true, dynamic: false);
        var ball = Sphere("ball", new Vector3(5, 0, 0), trigger: false, dynamic: false);
        var control = zone.AddComponent<HitLuaControl>();
        var seen = new List<string>();
        control.initTriggerEnterHandler(other => seen.Add("enter " + other.gameObject.name));
        control.initTriggerTriggerExitHandler(other => seen.Add("exit " + other.gameObject.name));
        Fixed();
        ball.transform.position = new Vector3(0.5f, 0, 0);
        Fixed(2);
        ball.transform.position = new Vector3(5, 0, 0);
        Fixed(2);
        Assert.Equal(["enter ball", "exit ball"], seen);
        // Destroyed immediately, so that the handlers can be checked on the next line; both must
        // have been let go.
        Finora.Engine.Object.DestroyImmediate(control);
        Assert.Null(control.TriggerEnterHandler);
        Assert.Null(control.TriggerExitHandler);
    }
}
