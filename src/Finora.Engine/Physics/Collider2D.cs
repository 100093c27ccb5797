namespace Finora.Engine.Physics;

/// <summary>
/// Base of 2D colliders. A collider without a <see cref="Rigidbody2D"/> on its object or a parent
/// is static. Enabled colliders on active objects take part in contacts and queries; disabling or
/// destroying one ends its contacts with an exit at the next fixed step.
/// </summary>
public abstract class Collider2D : Behaviour, ISlotted
{
    private RigidbodyLink<Rigidbody2D> _body;

    int ISlotted.WorldSlot { get; set; } = -1;
    internal int Id;
    internal Aabb Box;

    /// <summary>World shape of the last sync: a circle, or a convex polygon in <see cref="Vertices"/>.</summary>
    internal bool IsCircle;
    internal Vector2 Center;
    internal float Radius;
    internal Vector2[] Vertices = new Vector2[4];
    internal int VertexCount;

    /// <summary>A trigger reports overlaps (OnTriggerEnter2D ...) and is never pushed apart.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector2 offset { get; set; }

    /// <summary>The rigidbody this collider moves with (on its object or a parent), or null for a static collider.</summary>
    public Rigidbody2D? attachedRigidbody => _body.Get(this);

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            Sync();
            return Box.ToBounds();
        }
    }

    /// <summary>True when the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Sync();
        return Shapes2D.Contains(this, point);
    }

    /// <summary>True while the collider takes part in the world.</summary>
    internal bool Simulated => attachedRigidbody is not { simulated: false };

    /// <summary>Recomputes the world shape and box from the transform.</summary>
    internal void Sync()
    {
        var t = transform;
        BuildShape(t);
        if (IsCircle)
        {
            Box = Aabb.FromCenter(new Vector3(Center.x, Center.y, 0f), new Vector3(Radius, Radius, 0f));
            return;
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < VertexCount; i++)
        {
            var v = Vertices[i];
            if (v.x < minX) minX = v.x;
            if (v.y < minY) minY = v.y;
            if (v.x > maxX) maxX = v.x;
            if (v.y > maxY) maxY = v.y;
        }
        if (VertexCount == 0) minX = minY = maxX = maxY = 0f;
        Box = new Aabb { MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY };
    }

    /// <summary>Writes the world shape (centre, radius or vertices) for the transform.</summary>
    internal abstract void BuildShape(Transform t);

    /// <summary>Makes room for <paramref name="count"/> world vertices.</summary>
    internal void EnsureVertices(int count)
    {
        if (Vertices.Length < count) Vertices = new Vector2[count];
        VertexCount = count;
    }

    internal override void OnEngineEnable() => PhysicsWorld.Add(this);

    internal override void OnEngineDisable() => PhysicsWorld.Remove(this);
}
