namespace Finora.Engine.Physics;

/// <summary>Moves its object and the colliders on it and its children in the fixed step.</summary>
public sealed class Rigidbody : Behaviour, ISlotted
{
    int ISlotted.WorldSlot { get; set; } = -1;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;

    /// <summary>A kinematic body moves only by velocity or <see cref="MovePosition"/>, is never pushed, and collides only with dynamic bodies.</summary>
    public bool isKinematic { get; set; }

    /// <summary>Dynamic bodies fall with <see cref="Physics.gravity"/> when set.</summary>
    public bool useGravity { get; set; } = true;

    /// <summary>Units per second.</summary>
    public Vector3 velocity { get; set; }

    /// <summary>Mass, used to share the push between two dynamic bodies.</summary>
    public float mass { get; set; } = 1f;

    /// <summary>A body that does not detect collisions still moves and still reports triggers.</summary>
    public bool detectCollisions { get; set; } = true;

    /// <summary>World position of the object.</summary>
    public Vector3 position => transform.position;

    /// <summary>Moves the body to the point at the next fixed step.</summary>
    public void MovePosition(Vector3 position)
    {
        MoveTarget = position;
        HasMoveTarget = true;
    }

    internal override void OnEngineEnable() => PhysicsWorld.Add(this);

    internal override void OnEngineDisable() => PhysicsWorld.Remove(this);
}
