using Finora.Engine.Physics;
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Physics;

/// <summary>A headless engine without gravity, one fixed step per stepped frame, and helpers that build bodies.</summary>
public abstract class PhysicsTestBase : EngineTestBase
{
    protected const float Fixed = 0.02f;

    protected readonly List<string> Calls2 = new();

    protected PhysicsTestBase()
    {
        Physics2D.gravity = Vector2.zero;
        Engine.Physics.Physics.gravity = Vector3.zero;
    }

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    protected void StepFixed(int steps = 1) => Host.Step(steps, Fixed);

    protected ContactRecorder Recorder(GameObject go, string label)
    {
        var r = go.AddComponent<ContactRecorder>();
        r.Label = label;
        r.Calls = Calls2;
        return r;
    }

    /// <summary>A 2D circle of radius 1 with the body kind named by <paramref name="motion"/> (static, staticBody, kinematic, dynamic).</summary>
    protected CircleCollider2D Circle2D(string name, Vector2 at, string motion, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = 1f;
        c.isTrigger = trigger;
        if (motion != "static")
        {
            var rb = go.AddComponent<Rigidbody2D>();
            rb.bodyType = motion switch { "kinematic" => RigidbodyType2D.Kinematic, "staticBody" => RigidbodyType2D.Static, _ => RigidbodyType2D.Dynamic };
        }
        Recorder(go, name);
        return c;
    }

    /// <summary>A 3D sphere of radius 1 with the body kind named by <paramref name="motion"/> (static, kinematic, dynamic).</summary>
    protected SphereCollider Sphere(string name, Vector3 at, string motion, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = 1f;
        c.isTrigger = trigger;
        if (motion != "static") go.AddComponent<Rigidbody>().isKinematic = motion == "kinematic";
        Recorder(go, name);
        return c;
    }
}
