using System.Text.Json.Serialization;

namespace Finora.Engine.Physics;

/// <summary>Moves its object and the colliders on it and its children in the fixed step.</summary>
public sealed class Rigidbody2D : Behaviour, ISlotted
{
    int ISlotted.WorldSlot { get; set; } = -1;
    internal bool HasMoveTarget;
    internal Vector2 MoveTarget;

    /// <summary>Dynamic, kinematic or static.</summary>
    public RigidbodyType2D bodyType { get; set; } = RigidbodyType2D.Dynamic;

    /// <summary>Shortcut for <see cref="bodyType"/> kinematic (false sets dynamic); not saved, the body type is.</summary>
    [JsonIgnore]
    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Units per second.</summary>
    public Vector2 velocity { get; set; }

    /// <summary>Same as <see cref="velocity"/> (not saved twice).</summary>
    [JsonIgnore]
    public Vector2 linearVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>Multiplies <see cref="Physics2D.gravity"/> for dynamic bodies.</summary>
    public float gravityScale { get; set; } = 1f;

    /// <summary>Mass, used to share the push between two dynamic bodies.</summary>
    public float mass { get; set; } = 1f;

    /// <summary>A body that is not simulated takes part in nothing: no contacts, no queries, no movement.</summary>
    public bool simulated { get; set; } = true;

    /// <summary>World position of the object.</summary>
    public Vector2 position => transform.position;

    /// <summary>Moves a kinematic or dynamic body to the point at the next fixed step.</summary>
    public void MovePosition(Vector2 position)
    {
        MoveTarget = position;
        HasMoveTarget = true;
    }

    internal override void OnEngineEnable() => PhysicsWorld.Add(this);

    internal override void OnEngineDisable() => PhysicsWorld.Remove(this);
}
