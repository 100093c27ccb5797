namespace Finora.Engine.Physics;

/// <summary>
/// Sends OnMouseEnter / Over / Exit / Down / Drag / Up / UpAsButton to the objects whose colliders
/// are under the pointer, found by a ray from the main camera, once per frame before Update. The
/// nearest collider along the camera's view wins; 2D and 3D colliders take part alike.
/// </summary>
public static class MouseEvents
{
    private static Behaviour? _hover;
    private static Behaviour? _pressed;

    /// <summary>
    /// Tests asked with the pointer's screen position (pixels, origin bottom-left) before any ray
    /// is cast: when one answers true something in front (the UI) has the pointer and no collider
    /// is under it.
    /// </summary>
    public static readonly List<Func<Vector2, bool>> PointerBlockers = new();

    /// <summary>The collider under the pointer after the last frame, or null.</summary>
    public static Behaviour? hovered => _hover is { IsDestroyedInternal: false } ? _hover : null;

    internal static void Reset()
    {
        _hover = null;
        _pressed = null;
        PointerBlockers.Clear();
    }

    internal static void Update()
    {
        if (_hover is null && _pressed is null && World2D.Instance.Colliders.Count == 0 && World3D.Instance.Colliders.Count == 0) return;
        var target = FindTarget();
        if (!ReferenceEquals(target, _hover))
        {
            var old = _hover;
            _hover = target;
            if (old is not null) Send(old, ObjectHook.MouseExit);
            if (target is not null) Send(target, ObjectHook.MouseEnter);
        }
        if (_hover is not null) Send(_hover, ObjectHook.MouseOver);
        if (Input.GetMouseButtonDown(0) && _hover is not null)
        {
            _pressed = _hover;
            Send(_pressed, ObjectHook.MouseDown);
        }
        else if (_pressed is not null && Input.GetMouseButton(0)) Send(_pressed, ObjectHook.MouseDrag);
        if (Input.GetMouseButtonUp(0) && _pressed is not null)
        {
            var pressed = _pressed;
            _pressed = null;
            Send(pressed, ObjectHook.MouseUp);
            if (ReferenceEquals(pressed, _hover)) Send(pressed, ObjectHook.MouseUpAsButton);
        }
    }

    private static Behaviour? FindTarget()
    {
        var camera = Camera.main;
        if (camera is null) return null;
        var mouse = Input.mousePosition;
        var screen = new Vector2(mouse.x, mouse.y);
        for (var i = 0; i < PointerBlockers.Count; i++)
        {
            try
            {
                if (PointerBlockers[i](screen)) return null;
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        var origin = camera.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));
        var forward = camera.transform.forward;
        var mask = camera.cullingMask & Physics.DefaultRaycastLayers;
        Behaviour? best = null;
        var bestDistance = float.PositiveInfinity;
        if (World3D.Instance.Colliders.Count > 0 && Physics.Raycast(origin, forward, out var hit, float.PositiveInfinity, mask))
        {
            best = hit.collider;
            bestDistance = hit.distance;
        }
        var world = World2D.Instance;
        if (world.Colliders.Count > 0)
        {
            world.SyncAll();
            for (var i = 0; i < world.Colliders.Count; i++)
            {
                var c = world.Colliders[i];
                if (!c.Simulated || (mask & (1 << c.gameObject.layer)) == 0 || (!Physics2D.queriesHitTriggers && c.isTrigger)) continue;
                if (!Shapes2D.Contains(c, origin)) continue;
                var distance = Vector3.Dot(c.transform.position - origin, forward);
                if (distance < bestDistance)
                {
                    best = c;
                    bestDistance = distance;
                }
            }
        }
        return best;
    }

    private static void Send(Behaviour collider, ObjectHook hook) => ObjectHooks.Send(collider.OwnerOrNull, hook);
}
