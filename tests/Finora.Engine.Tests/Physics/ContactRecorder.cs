/*
 * Turns engine callbacks into text so that tests can compare the exact order of hooks across
 * several objects. Each override passes its own name to Record, which appends one entry to Calls;
 * collision hooks pass on the collider of the other side. PhysicsTestBase.Recorder sets Label and
 * swaps in the list shared by the whole test, which has to happen before the first step.
 */
using Finora.Engine.Physics;

namespace Finora.Engine.Tests.Physics;

/// <summary>Records every scene hook as "label.Hook(other)" in a shared list.</summary>
public sealed class ContactRecorder : Behaviour
{
    public string Label = "?";
    public List<string> Calls = new();
    /// <summary>
    /// Only the Enter hook stores its argument, so this describes the newest contact as it began;
    /// later Stay and Exit calls leave it alone.
    /// </summary>
    public Collision2D? LastCollision2D;
    public Collision? LastCollision;
    public bool SawFixedStep = true;

    private void Record(string hook, Component? other = null)
    {
        // && binds tighter than ||, so hooks other than triggers and collisions pass at any time,
        // while those two need Time.inFixedTimeStep. The &= makes a single false stick for the
        // life of the recorder.
        SawFixedStep &= !hook.StartsWith("OnTrigger") && !hook.StartsWith("OnCollision") || Time.inFixedTimeStep;
        Calls.Add(other is null ? $"{Label}.{hook}" : $"{Label}.{hook}({other.name})");
    }

    public override void OnTriggerEnter(Collider other) => Record(nameof(OnTriggerEnter), other);
    public override void OnTriggerStay(Collider other) => Record(nameof(OnTriggerStay), other);
    public override void OnTriggerExit(Collider other) => Record(nameof(OnTriggerExit), other);
    public override void OnTriggerEnter2D(Collider2D other) => Record(nameof(OnTriggerEnter2D), other);
    public override void OnTriggerStay2D(Collider2D other) => Record(nameof(OnTriggerStay2D), other);
    public override void OnTriggerExit2D(Collider2D other) => Record(nameof(OnTriggerExit2D), other);

    public override void OnCollisionEnter(Collision c)
    {
        LastCollision = c;
        Record(nameof(OnCollisionEnter), c.collider);
    }

    public override void OnCollisionStay(Collision c) => Record(nameof(OnCollisionStay), c.collider);
    public override void OnCollisionExit(Collision c) => Record(nameof(OnCollisionExit), c.collider);

    public override void OnCollisionEnter2D(Collision2D c)
    {
        LastCollision2D = c;
        Record(nameof(OnCollisionEnter2D), c.collider);
    }

    public override void OnCollisionStay2D(Collision2D c) => Record(nameof(OnCollisionStay2D), c.collider);
    public override void OnCollisionExit2D(Collision2D c) => Record(nameof(OnCollisionExit2D), c.collider);
    public override void OnBecameVisible() => Record(nameof(OnBecameVisible));
    public override void OnBecameInvisible() => Record(nameof(OnBecameInvisible));
    public override void OnMouseEnter() => Record(nameof(OnMouseEnter));
    public override void OnMouseOver() => Record(nameof(OnMouseOver));
    public override void OnMouseExit() => Record(nameof(OnMouseExit));
    public override void OnMouseDown() => Record(nameof(OnMouseDown));
    public override void OnMouseUp() => Record(nameof(OnMouseUp));
    public override void OnMouseUpAsButton() => Record(nameof(OnMouseUpAsButton));
}
