using Finora.Engine;

namespace Pelo;

/// <summary>A rectangular detection area given by four corner objects, numbered in order around it.</summary>
public class KoColliderBox : Behaviour
{
    private const string PointPrefix = "point_";

    /// <summary>Setting kept for the scripts; no test reads it.</summary>
    public Vector2 size;

    /// <summary>Setting kept for the scripts; no test reads it.</summary>
    public float scale = 1;

    /// <summary>Setting kept for the scripts; no test reads it.</summary>
    public Vector3 position;

    /// <summary>True while the behaviour is enabled; a box takes part in tests only then.</summary>
    public bool isActive;

    /// <summary>The four corners, in order around the rectangle.</summary>
    public Transform?[] points = new Transform?[4];

    /// <summary>True when the box takes part in tests: <see cref="isActive"/> and enabled.</summary>
    internal bool IsTestable => isActive && enabled && !Finora.Engine.Core.Object.IsNull(this);

    /// <summary>Missing corners become the children "point_0" … "point_3", created when absent.</summary>
    public override void Awake()
    {
        if (points == null || points.Length < 4) Array.Resize(ref points, 4);
        for (var i = 0; i < 4; i++)
        {
            if (points[i] != null) continue;
            var name = PointPrefix + (char)('0' + i);
            var child = transform.Find(name);
            if (child == null)
            {
                child = new GameObject(name).transform;
                child.SetParent(transform, false);
            }
            points[i] = child;
        }
    }

    public override void OnEnable() => isActive = true;

    public override void OnDisable() => isActive = false;

    /// <summary>Keeps only the rotation about the screen's normal.</summary>
    public override void FixedUpdate()
    {
        var z = transform.eulerAngles.z;
        transform.rotation = Quaternion.Euler(0, 0, z);
    }

    /// <summary>The x and y of the corners' world positions, in corner order.</summary>
    public Vector2[] GetPoses()
    {
        var poses = new Vector2[4];
        GetPoses(poses);
        return poses;
    }

    /// <summary>Writes the corners into <paramref name="poses"/> (four entries) without allocating.</summary>
    internal void GetPoses(Span<Vector2> poses)
    {
        for (var i = 0; i < 4; i++)
        {
            var p = points[i];
            var at = p == null ? Vector3.zero : p.position;
            poses[i] = new Vector2(at.x, at.y);
        }
    }
}
