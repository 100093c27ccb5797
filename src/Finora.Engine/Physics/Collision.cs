namespace Finora.Engine.Physics;

/// <summary>A 3D collision as one of its two objects sees it; the same object is updated while the contact lasts.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[1];

    internal Collision(Collider self, Collider other)
    {
        otherCollider = self;
        collider = other;
    }

    /// <summary>The other object's collider.</summary>
    public Collider collider { get; }

    /// <summary>This object's collider.</summary>
    public Collider otherCollider { get; }

    /// <summary>The other object's rigidbody, or null.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The other object.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>The other object's transform.</summary>
    public Transform transform => collider.transform;

    /// <summary>This object's velocity minus the other's, when the contact was last seen.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>The contact points (one per contact).</summary>
    public ContactPoint[] contacts => _contacts;

    /// <summary>Number of contact points.</summary>
    public int contactCount => _contacts.Length;

    /// <summary>Contact point by index.</summary>
    public ContactPoint GetContact(int index) => _contacts[index];

    internal void Set(in ContactPoint point, Vector3 relative)
    {
        _contacts[0] = point;
        relativeVelocity = relative;
    }
}
