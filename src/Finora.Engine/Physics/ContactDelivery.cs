/*
 * Passes one contact event to the behaviours that should hear of it. To picks the receiving
 * objects, Deliver walks the components of each, and Call2D or Call3D maps phase and trigger flag
 * to a hook. Both objects get the same other collider and collision view.
 */
namespace Finora.Engine.Physics;

/// <summary>Calls contact hooks on the live behaviours of the objects involved.</summary>
internal static class ContactDelivery
{
    /// <summary>
    /// The behaviours of the collider's object receive the event, and those of its rigidbody's
    /// object too when the body sits on a parent.
    /// </summary>
    public static void To(Behaviour collider, Behaviour? body, ContactPhase phase, bool trigger, Behaviour other, object? view, bool is2D)
    {
        // A collider whose object is gone ends the delivery here, so the body's object hears
        // nothing either.
        var go = collider.OwnerOrNull;
        if (go is null || go.IsDestroyedInternal) return;
        Deliver(go, phase, trigger, other, view, is2D);
        var bodyObject = body?.OwnerOrNull;
        // Checked after the first delivery, because a hook there may have destroyed the body's
        // object. The reference test stops a body on the collider's own object from being told
        // twice.
        if (bodyObject is not null && !ReferenceEquals(bodyObject, go) && !bodyObject.IsDestroyedInternal)
            Deliver(bodyObject, phase, trigger, other, view, is2D);
    }

    private static void Deliver(GameObject go, ContactPhase phase, bool trigger, Behaviour other, object? view, bool is2D)
    {
        if (!go.ActiveInHierarchyInternal) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Tested just before each call, so a behaviour that an earlier hook destroyed is
            // skipped.
            if (components[i] is not Behaviour b || !b.Live || b.IsDestroyedInternal) continue;
            // One failing hook is logged and the loop goes on to the remaining behaviours.
            try
            {
                // The kind of other must match is2D, or the cast throws into the catch below; a
                // mismatched view merely becomes null.
                if (is2D) Call2D(b, phase, trigger, (Collider2D)other, view as Collision2D);
                else Call3D(b, phase, trigger, (Collider)other, view as Collision);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Call2D(Behaviour b, ContactPhase phase, bool trigger, Collider2D other, Collision2D? collision)
    {
        if (trigger)
        {
            switch (phase)
            {
                case ContactPhase.Enter: b.OnTriggerEnter2D(other); break;
                case ContactPhase.Stay: b.OnTriggerStay2D(other); break;
                default: b.OnTriggerExit2D(other); break;
            }
            return;
        }
        // Without a collision view there is nothing to hand over, so no hook runs; triggers never
        // need one.
        if (collision is null) return;
        switch (phase)
        {
            case ContactPhase.Enter: b.OnCollisionEnter2D(collision); break;
            case ContactPhase.Stay: b.OnCollisionStay2D(collision); break;
            default: b.OnCollisionExit2D(collision); break;
        }
    }

    private static void Call3D(Behaviour b, ContactPhase phase, bool trigger, Collider other, Collision? collision)
    {
        if (trigger)
        {
            switch (phase)
            {
                case ContactPhase.Enter: b.OnTriggerEnter(other); break;
                case ContactPhase.Stay: b.OnTriggerStay(other); break;
                default: b.OnTriggerExit(other); break;
            }
            return;
        }
        if (collision is null) return;
        switch (phase)
        {
            case ContactPhase.Enter: b.OnCollisionEnter(collision); break;
            case ContactPhase.Stay: b.OnCollisionStay(collision); break;
            default: b.OnCollisionExit(collision); break;
        }
    }
}
