/*
 * Builds small 2D and 3D scenes, advances them by fixed steps and compares the contact hooks that
 * were received with an expected list. Circle2D and Sphere create a collider, an optional body and
 * a recorder, and the recorders of one test write to the shared list Calls2 in call order.
 * StepFixed moves the simulation on, so changes made between two calls are judged together by the
 * next step. Gravity starts at zero for a test, so bodies move only by a set velocity, a direct
 * position change or the push that separates them.
 */
using Finora.Engine.Physics;

namespace Finora.Engine.Tests.Physics;

public sealed class ContactTests : PhysicsTestBase
{
    /// <summary>Which hook both sides receive for the first step of an overlap: trigger, collision or nothing.</summary>
    [Theory]
    [InlineData("2D", "static", false, "static", true, "none")]
    [InlineData("2D", "staticBody", false, "static", true, "none")]
    [InlineData("2D", "static", false, "kinematic", true, "trigger")]
    [InlineData("2D", "static", false, "dynamic", true, "trigger")]
    [InlineData("2D", "kinematic", false, "kinematic", true, "trigger")]
    [InlineData("2D", "kinematic", false, "kinematic", false, "none")]
    [InlineData("2D", "kinematic", false, "static", false, "none")]
    [InlineData("2D", "kinematic", false, "staticBody", false, "none")]
    [InlineData("2D", "dynamic", false, "static", false, "collision")]
    [InlineData("2D", "dynamic", false, "staticBody", false, "collision")]
    [InlineData("2D", "dynamic", false, "kinematic", false, "collision")]
    [InlineData("2D", "dynamic", false, "dynamic", false, "collision")]
    [InlineData("2D", "dynamic", true, "dynamic", false, "trigger")]
    [InlineData("3D", "static", false, "static", true, "none")]
    [InlineData("3D", "static", false, "kinematic", true, "trigger")]
    [InlineData("3D", "kinematic", true, "kinematic", false, "trigger")]
    [InlineData("3D", "kinematic", false, "kinematic", false, "none")]
    [InlineData("3D", "kinematic", false, "static", false, "none")]
    [InlineData("3D", "dynamic", false, "static", false, "collision")]
    [InlineData("3D", "dynamic", false, "kinematic", false, "collision")]
    [InlineData("3D", "dynamic", false, "dynamic", true, "trigger")]
    public void Pair_reports_by_body_kinds(string dim, string motionA, bool triggerA, string motionB, bool triggerB, string expected)
    {
        // Both shapes have radius 1 and centres 1.5 apart, so they overlap by 0.5 in any row. That
        // leaves the body kinds and the trigger flags as the only things that can change the
        // outcome.
        if (dim == "2D")
        {
            Circle2D("a", Vector2.zero, motionA, triggerA);
            Circle2D("b", new Vector2(1.5f, 0f), motionB, triggerB);
        }
        else
        {
            Sphere("a", Vector3.zero, motionA, triggerA);
            Sphere("b", new Vector3(1.5f, 0f, 0f), motionB, triggerB);
        }
        StepFixed();
        var suffix = dim == "2D" ? "2D" : "";
        // Both sides must hear the contact, with a, the one created first, before b. The word
        // "none" falls to the default arm and gives an empty list, so such a row fails if any hook
        // at all was recorded.
        string[] want = expected switch
        {
            "trigger" => [$"a.OnTriggerEnter{suffix}(b)", $"b.OnTriggerEnter{suffix}(a)"],
            "collision" => [$"a.OnCollisionEnter{suffix}(b)", $"b.OnCollisionEnter{suffix}(a)"],
            _ => [],
        };
        Assert.Equal(want, Calls2);
    }

    [Theory]
    [InlineData("2D")]
    [InlineData("3D")]
    public void A_trigger_enters_once_stays_each_step_and_exits_once(string dim)
    {
        Transform mover;
        string s = dim == "2D" ? "2D" : "";
        if (dim == "2D")
        {
            Circle2D("zone", Vector2.zero, "static", trigger: true);
            mover = Circle2D("fish", new Vector2(1.5f, 0f), "kinematic").transform;
        }
        else
        {
            Sphere("zone", Vector3.zero, "static", trigger: true);
            mover = Sphere("fish", new Vector3(1.5f, 0f, 0f), "kinematic").transform;
        }
        // The first of the three steps gives the enter and the other two give one stay each.
        StepFixed(3);
        // At x = 10 the centres are far beyond the touching distance of 2. The first step after
        // the move reports the exit, and the second is there to show that nothing follows it.
        mover.position = new Vector3(10f, 0f, 0f);
        StepFixed(2);
        // Comparing the whole list also proves that the exit step sends no stay and that the exit
        // isn't repeated.
        Assert.Equal(
        [
            $"zone.OnTriggerEnter{s}(fish)", $"fish.OnTriggerEnter{s}(zone)",
            $"zone.OnTriggerStay{s}(fish)", $"fish.OnTriggerStay{s}(zone)",
            $"zone.OnTriggerStay{s}(fish)", $"fish.OnTriggerStay{s}(zone)",
            $"zone.OnTriggerExit{s}(fish)", $"fish.OnTriggerExit{s}(zone)",
        ], Calls2);
    }

    /// <summary>Whatever takes a collider out of the world ends its contacts with one exit at the next fixed step.</summary>
    [Theory]
    [InlineData("2D", "destroy object", false)]
    [InlineData("2D", "destroy collider", false)]
    [InlineData("2D", "disable collider", false)]
    [InlineData("2D", "deactivate object", false)]
    [InlineData("2D", "destroy object", true)]
    [InlineData("3D", "destroy object", false)]
    [InlineData("3D", "disable collider", false)]
    [InlineData("3D", "destroy collider", true)]
    public void Removing_a_collider_ends_its_contacts_with_one_exit(string dim, string how, bool trigger)
    {
        // Typed as Behaviour because the 2D and 3D branches yield different collider types, while
        // the removal below needs only gameObject and enabled.
        Behaviour leaving;
        if (dim == "2D")
        {
            // The dynamic body makes the static neighbour a valid partner, as a collision or, with
            // the flag set, as a trigger. Two static colliders would never begin the contact that
            // this test has to end.
            Circle2D("stay", Vector2.zero, "dynamic", trigger);
            leaving = Circle2D("gone", new Vector2(1.5f, 0f), "static");
        }
        else
        {
            Sphere("stay", Vector3.zero, "dynamic", trigger);
            leaving = Sphere("gone", new Vector3(1.5f, 0f, 0f), "static");
        }
        StepFixed();
        // Drops the enter of the first step, so the list holds only what happens from the removal
        // on.
        Calls2.Clear();
        switch (how)
        {
            case "destroy object": Object.Destroy(leaving.gameObject); break;
            case "destroy collider": Object.Destroy(leaving); break;
            case "disable collider": leaving.enabled = false; break;
            default: leaving.gameObject.SetActive(false); break;
        }
        // Three steps leave room for a delayed destroy to take effect, for the exit to arrive and
        // for a wrongly repeated exit to show up.
        StepFixed(3);
        var kind = trigger ? "Trigger" : "Collision";
        var s = dim == "2D" ? "2D" : "";
        // A destroy takes effect at the end of the frame, so that frame's step may still see a stay.
        var seen = Calls2.Where(c => c.StartsWith("stay.")).SkipWhile(c => c.Contains("Stay")).ToList();
        // Only the surviving side is checked. SkipWhile removes stays at the front alone, so a
        // stay that came after the exit would remain in the list and fail the comparison.
        Assert.Equal([$"stay.On{kind}Exit{s}(gone)"], seen);
    }

    [Fact]
    public void Contact_hooks_run_inside_the_fixed_step_after_FixedUpdate()
    {
        var zone = Circle2D("zone", Vector2.zero, "static", trigger: true);
        Circle2D("fish", new Vector2(0.5f, 0f), "kinematic");
        var order = new List<string>();
        zone.gameObject.AddComponent<FixedOrder>().Log = order;
        StepFixed();
        // The recorder that Circle2D added to the zone notes whether its hook ran during a fixed
        // step.
        Assert.All(zone.GetComponents<ContactRecorder>(), r => Assert.True(r.SawFixedStep));
        // One step gives one entry of each kind, so the list shows directly that FixedUpdate
        // precedes the contact hook.
        Assert.Equal(["FixedUpdate", "OnTriggerEnter2D"], order);
    }

    /// <summary>
    /// Writes both hooks into one list, since two separate logs couldn't show which of them came
    /// first.
    /// </summary>
    private sealed class FixedOrder : Behaviour
    {
        public List<string> Log = new();
        public override void FixedUpdate() => Log.Add("FixedUpdate");
        public override void OnTriggerEnter2D(Collider2D other) => Log.Add("OnTriggerEnter2D");
    }

    [Fact]
    public void Collision2D_describes_the_other_side_from_each_side()
    {
        // With radius 1 the ball reaches down to y = 0.8, while the ground box, 2 high and centred
        // on the origin, has its top at y = 1. They overlap from the start, so a single step is
        // enough for a contact.
        var ball = Circle2D("ball", new Vector2(0f, 1.8f), "dynamic");
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider2D>().size = new Vector2(10f, 2f);
        var groundRecorder = Recorder(ground, "ground");
        ball.attachedRigidbody!.velocity = new Vector2(0f, -3f);
        StepFixed();
        var seenByBall = ball.GetComponent<ContactRecorder>()!.LastCollision2D!;
        Assert.Same(ground.GetComponent<BoxCollider2D>(), seenByBall.collider);
        Assert.Same(ball, seenByBall.otherCollider);
        Assert.Same(ground, seenByBall.gameObject);
        // The ground has a collider but no Rigidbody2D, so the ball must see null here instead of
        // a body.
        Assert.Null(seenByBall.rigidbody);
        Assert.Equal(1, seenByBall.contactCount);
        var contact = seenByBall.GetContact(0);
        // The normal points from the other collider towards the receiver: up for the ball, and
        // down, -1, for the ground below.
        Assert.Equal(1f, contact.normal.y, 3);
        // Compared to one decimal only, because the shapes overlap and the contact point may lie
        // slightly off the ground's surface at y = 1.
        Assert.Equal(1f, contact.point.y, 1);
        // A negative separation means that the shapes overlap by that depth.
        Assert.True(contact.separation < 0f);
        // Relative velocity is the receiver's velocity minus the other's: -3 - 0 = -3 for the ball
        // and 0 - (-3) = 3 for the ground. It still shows the speed at which the ball came in.
        Assert.Equal(-3f, seenByBall.relativeVelocity.y, 3);
        var seenByGround = groundRecorder.LastCollision2D!;
        Assert.Same(ball, seenByGround.collider);
        Assert.Equal(-1f, seenByGround.GetContact(0).normal.y, 3);
        Assert.Equal(3f, seenByGround.relativeVelocity.y, 3);
    }

    [Fact]
    public void A_falling_dynamic_body_comes_to_rest_on_a_static_one_and_keeps_its_contact()
    {
        // Gravity is static and outlives this test. The base constructor sets it back to zero
        // before the next physics test runs.
        Physics2D.gravity = new Vector2(0f, -10f);
        var ball = Circle2D("ball", new Vector2(0f, 3f), "dynamic");
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider2D>().size = new Vector2(10f, 2f);
        // 200 steps of 0.02 s are 4 s. Falling 1 unit at 10 units/s² takes about 0.45 s, so the
        // ball spends most of the run at rest.
        StepFixed(200);
        // Rest is at y = 2, the ground's top at 1 plus the radius of 1. The range lets the ball
        // sink by 0.01 and rise by 0.001.
        Assert.InRange(ball.transform.position.y, 1.99f, 2.001f);
        // One step of gravity adds -10 × 0.02 = -0.2, which a resting body may still carry when it
        // is read, so the lower bound lies just below that.
        Assert.InRange(ball.attachedRigidbody!.velocity.y, -0.3f, 0.01f);
        // One enter and no exit over the whole run mean that the ball neither bounced off nor
        // flickered in and out of contact while resting.
        Assert.Single(Calls2, c => c == "ball.OnCollisionEnter2D(ground)");
        Assert.DoesNotContain(Calls2, c => c.Contains("Exit"));
    }

    [Fact]
    public void Two_dynamic_bodies_are_pushed_apart_by_mass_and_colliders_of_one_body_never_touch()
    {
        var a = Circle2D("a", Vector2.zero, "dynamic");
        var b = Circle2D("b", new Vector2(1f, 0f), "dynamic");
        // The overlap of 1 is shared by inverse mass, 1 to 1/3. The light body takes three
        // quarters of it and moves to -0.75, the heavy one takes a quarter and moves from 1 to
        // 1.25.
        b.attachedRigidbody!.mass = 3f;
        var child = new GameObject("part");
        // The child has no body of its own, so its collider belongs to a's body. It spans x from
        // -10 to 0 and overlaps a's own circle, which would count as a contact if the two weren't
        // on the same body.
        child.transform.SetParent(a.transform, false);
        child.transform.localPosition = new Vector3(-5f, 0f, 0f);
        child.AddComponent<CircleCollider2D>().radius = 5f;
        StepFixed();
        Assert.Equal(-0.75f, a.transform.position.x, 2);
        Assert.Equal(1.25f, b.transform.position.x, 2);
        // The child has no recorder, so a contact inside the body would show only as a hook on a
        // that names part.
        Assert.DoesNotContain(Calls2, c => c.Contains("(part)") && c.StartsWith("a."));
    }

    [Fact]
    public void Unsimulated_bodies_and_ignored_layers_have_no_contacts()
    {
        var a = Circle2D("a", Vector2.zero, "dynamic");
        Circle2D("b", new Vector2(1f, 0f), "static", trigger: true);
        a.attachedRigidbody!.simulated = false;
        StepFixed();
        Assert.Empty(Calls2);
        // The body is simulated again before the layers are ignored, so in the second step the
        // layer pair is the only thing left that can hold the contact back.
        a.attachedRigidbody.simulated = true;
        a.gameObject.layer = 8;
        Physics2D.IgnoreLayerCollision(8, 0);
        StepFixed();
        Assert.Empty(Calls2);
        // Lifting the rule lets the contact begin and also clears the static layer table for later
        // tests.
        Physics2D.IgnoreLayerCollision(8, 0, false);
        StepFixed();
        // An enter instead of a stay proves that the two silent steps hadn't registered the pair
        // in secret.
        Assert.Equal(["a.OnTriggerEnter2D(b)", "b.OnTriggerEnter2D(a)"], Calls2);
    }

    [Theory]
    [InlineData("2D")]
    [InlineData("3D")]
    public void An_ignored_layer_pair_reads_back_in_either_order_and_layers_outside_0_to_31_are_refused(string dim)
    {
        // The delegates let one test body serve both worlds. The 3D class is written with its
        // namespace because plain Physics would mean the enclosing test namespace here.
        Action<int, int, bool> ignore = dim == "2D" ? Physics2D.IgnoreLayerCollision : Engine.Physics.Physics.IgnoreLayerCollision;
        Func<int, int, bool> read = dim == "2D" ? Physics2D.GetIgnoreLayerCollision : Engine.Physics.Physics.GetIgnoreLayerCollision;
        ignore(3, 9, true);
        Assert.True(read(9, 3));
        Assert.True(read(3, 9));
        Assert.False(read(3, 8));
        Assert.False(read(0, 3)); // layer 32 would alias layer 0 in a 32-bit mask
        ignore(9, 3, false);
        Assert.False(read(3, 9));
        ignore(0, 0, true);
        // C# takes a 32-bit shift count modulo 32, so 1 << 32 equals 1 << 0. With the pair (0, 0)
        // ignored, an unchecked read of layer 32 could return that pair's answer.
        Assert.Throws<ArgumentOutOfRangeException>(() => read(0, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => read(-1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ignore(32, 0, true));
        // New objects sit on layer 0, so leaving this pair ignored would silence contacts in later
        // tests.
        ignore(0, 0, false);
    }

    [Fact]
    public void A_rigidbody_on_a_parent_moves_child_colliders_and_hears_their_contacts()
    {
        var body = new GameObject("body");
        var rb = body.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        // 50 units/s over a step of 0.02 s moves the body by exactly 1.
        rb.velocity = new Vector2(50f, 0f);
        Recorder(body, "body");
        var part = new GameObject("part");
        part.transform.SetParent(body.transform, false);
        var c = part.AddComponent<CircleCollider2D>();
        // The lookup climbs from the collider's own object to the parent that holds the body.
        Assert.Same(rb, c.attachedRigidbody);
        // The zone's left edge is at x = 1.2 and the child's centre reaches x = 1 in the step, so
        // the contact depends on the child being carried along.
        Circle2D("zone", new Vector2(2.2f, 0f), "static", trigger: true);
        StepFixed();
        Assert.Equal(1f, body.transform.position.x, 3);
        // The hook reaches the object with the body, though the collider sits on its child. The
        // other side is told the collider's object, hence part and not body.
        Assert.Contains("body.OnTriggerEnter2D(zone)", Calls2);
        Assert.Contains("zone.OnTriggerEnter2D(part)", Calls2);
    }

    [Fact]
    public void Switching_isTrigger_ends_the_collision_and_begins_a_trigger()
    {
        var a = Circle2D("a", Vector2.zero, "kinematic");
        var b = Circle2D("b", new Vector2(1.5f, 0f), "static", trigger: true);
        StepFixed();
        Calls2.Clear();
        b.isTrigger = false;
        // A kinematic body gets no collision from a static one, so the switch to dynamic is needed
        // for the second half of the expected list.
        a.attachedRigidbody!.bodyType = RigidbodyType2D.Dynamic;
        StepFixed();
        // The exit is sent as a trigger exit although isTrigger is already false, so a contact
        // ends as the kind it began as. Both exits come before the new enters.
        Assert.Equal(["a.OnTriggerExit2D(b)", "b.OnTriggerExit2D(a)", "a.OnCollisionEnter2D(b)", "b.OnCollisionEnter2D(a)"], Calls2);
    }

    [Fact]
    public void Shapes_of_both_worlds_touch_where_their_outlines_do()
    {
        var box = new GameObject("box");
        box.transform.eulerAngles = new Vector3(0f, 0f, 45f);
        box.AddComponent<BoxCollider2D>().size = new Vector2(2f, 2f);
        var poly = new GameObject("poly");
        poly.transform.position = new Vector3(2.5f, 0f, 0f);
        var pc = poly.AddComponent<PolygonCollider2D>();
        pc.points = [new(-1f, 0f), new(0f, -1f), new(1f, 0f), new(0f, 1f)];
        pc.isTrigger = true;
        // The box has no body and counts as static, so the polygon needs a kinematic one for the
        // pair to report at all.
        poly.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        Recorder(poly, "poly");
        StepFixed();
        Assert.Empty(Calls2); // the turned box reaches x = 1.414, the diamond starts at 1.5
        // The diamond's left tip is now at 2.3 - 1 = 1.3, inside the box's corner at 1.414.
        poly.transform.position = new Vector3(2.3f, 0f, 0f);
        StepFixed();
        // Only the polygon carries a recorder, so the box's side of the contact leaves no entry.
        Assert.Equal(["poly.OnTriggerEnter2D(box)"], Calls2);
    }

    [Fact]
    public void Capsules_boxes_and_spheres_meet_in_3D()
    {
        var capsule = new GameObject("capsule");
        var cc = capsule.AddComponent<CapsuleCollider>();
        cc.radius = 0.5f;
        // The capsule stands along y, reaching from -2 to 2, and is 0.5 wide to each side of its
        // axis.
        cc.height = 4f;
        cc.isTrigger = true;
        Recorder(capsule, "capsule");
        var box = new GameObject("box");
        box.transform.position = new Vector3(0.9f, 1.4f, 0f);
        box.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        box.AddComponent<Rigidbody>().isKinematic = true;
        var sphere = Sphere("sphere", new Vector3(0f, 2.9f, 0f), "kinematic");
        // The box's left face is at 0.9 - 0.5 = 0.4, inside the capsule's side at 0.5, and the
        // sphere's lowest point is at 2.9 - 1 = 1.9, just under its top at 2.
        StepFixed();
        Assert.Contains("capsule.OnTriggerEnter(box)", Calls2);
        Assert.Contains("capsule.OnTriggerEnter(sphere)", Calls2);
        Calls2.Clear();
        sphere.transform.position = new Vector3(0f, 3.2f, 0f);
        box.transform.position = new Vector3(1.1f, 1.4f, 0f);
        // Both have moved just clear: the box's face is at 0.6 and the sphere's lowest point at
        // 2.2.
        StepFixed();
        Assert.Contains("capsule.OnTriggerExit(box)", Calls2);
        Assert.Contains("capsule.OnTriggerExit(sphere)", Calls2);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Static)]
    [InlineData(RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Dynamic)]
    public void Copies_keep_the_body_kind_and_the_collider_shape(RigidbodyType2D type)
    {
        var original = Circle2D("fish", new Vector2(3f, 4f), "dynamic");
        // Radius and trigger flag differ from what Circle2D sets, so a copy that lost them
        // couldn't pass by chance.
        original.radius = 2.5f;
        original.isTrigger = true;
        original.attachedRigidbody!.bodyType = type;
        original.attachedRigidbody.velocity = new Vector2(1f, 2f);
        // The same checks cover a direct clone and a round trip through prefab JSON. No step runs
        // in between, so nothing but the copying can alter the values.
        foreach (var copy in new[] { Object.Instantiate(original.gameObject), PrefabSerializer.FromJson(PrefabSerializer.ToJson(original.gameObject)) })
        {
            var c = copy.GetComponent<CircleCollider2D>()!;
            Assert.Equal(2.5f, c.radius);
            Assert.True(c.isTrigger);
            Assert.Equal(type, c.attachedRigidbody!.bodyType);
            Assert.Equal(new Vector2(1f, 2f), c.attachedRigidbody.velocity);
        }
    }
}
