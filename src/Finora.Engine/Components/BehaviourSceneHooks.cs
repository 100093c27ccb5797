using Finora.Engine.Physics;

namespace Finora.Engine;

/// <summary>
/// Scene-event hooks of behaviours: contacts and triggers (called in the fixed step, after
/// FixedUpdate), visibility (from the render pass) and the pointer over the object's collider
/// (before Update). Only live behaviours receive them.
/// </summary>
public partial class Behaviour
{
    /// <summary>Another collider began to overlap this object's trigger, or this object's collider entered a trigger.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A trigger overlap goes on (once per fixed step).</summary>
    public virtual void OnTriggerStay(Collider other) { }

    /// <summary>A trigger overlap ended (also when either collider was disabled or destroyed).</summary>
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>2D form of <see cref="OnTriggerEnter"/>.</summary>
    public virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>2D form of <see cref="OnTriggerStay"/>.</summary>
    public virtual void OnTriggerStay2D(Collider2D other) { }

    /// <summary>2D form of <see cref="OnTriggerExit"/>.</summary>
    public virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>This object's collider began to touch another (non-trigger) collider.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>The collision goes on (once per fixed step).</summary>
    public virtual void OnCollisionStay(Collision collision) { }

    /// <summary>The collision ended (also when either collider was disabled or destroyed).</summary>
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>2D form of <see cref="OnCollisionEnter"/>.</summary>
    public virtual void OnCollisionEnter2D(Collision2D collision) { }

    /// <summary>2D form of <see cref="OnCollisionStay"/>.</summary>
    public virtual void OnCollisionStay2D(Collision2D collision) { }

    /// <summary>2D form of <see cref="OnCollisionExit"/>.</summary>
    public virtual void OnCollisionExit2D(Collision2D collision) { }

    /// <summary>A renderer of this object came into some camera's view.</summary>
    public virtual void OnBecameVisible() { }

    /// <summary>A renderer of this object left the view of every camera (or was disabled).</summary>
    public virtual void OnBecameInvisible() { }

    /// <summary>The pointer came over this object's collider.</summary>
    public virtual void OnMouseEnter() { }

    /// <summary>The pointer is over this object's collider (every frame).</summary>
    public virtual void OnMouseOver() { }

    /// <summary>The pointer left this object's collider (or something in front now covers it).</summary>
    public virtual void OnMouseExit() { }

    /// <summary>The left button went down over this object's collider.</summary>
    public virtual void OnMouseDown() { }

    /// <summary>The left button, held since it went down over this collider, moved (every frame while held).</summary>
    public virtual void OnMouseDrag() { }

    /// <summary>The left button went up after going down over this object's collider.</summary>
    public virtual void OnMouseUp() { }

    /// <summary>The left button went up over the same collider it went down on.</summary>
    public virtual void OnMouseUpAsButton() { }
}
