namespace Finora.Engine.Physics;

/// <summary>A 2D collision as one of its two objects sees it; the same object is updated while the contact lasts.</summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts = new ContactPoint2D[1];

    internal Collision2D(Collider2D self, Collider2D other)
    {
        otherCollider = self;
        collider = other;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D collider { get; }

    /// <summary>This object's collider.</summary>
    public Collider2D otherCollider { get; }

    /// <summary>The other object's rigidbody, or null.</summary>
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    /// <summary>This object's rigidbody, or null.</summary>
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;

    /// <summary>The other object.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>The other object's transform.</summary>
    public Transform transform => collider.transform;

    /// <summary>This object's velocity minus the other's, when the contact was last seen.</summary>
    public Vector2 relativeVelocity { get; internal set; }

    /// <summary>The contact points (one per contact).</summary>
    public ContactPoint2D[] contacts => _contacts;

    /// <summary>Number of contact points.</summary>
    public int contactCount => _contacts.Length;

    /// <summary>Contact point by index.</summary>
    public ContactPoint2D GetContact(int index) => _contacts[index];

    internal void Set(in ContactPoint2D point, Vector2 relative)
    {
        _contacts[0] = point;
        relativeVelocity = relative;
    }
}
