namespace Finora.Engine.UI.Events;

/// <summary>One object hit by a raycaster, with what the event system sorts hits by.</summary>
public struct RaycastResult
{
    private GameObject? _gameObject;

    /// <summary>The object hit (null when the result is empty or the object was destroyed).</summary>
    public GameObject? gameObject
    {
        readonly get => _gameObject == null ? null : _gameObject;
        set => _gameObject = value;
    }

    /// <summary>The raycaster that found the hit.</summary>
    public BaseRaycaster? module { get; set; }

    /// <summary>Distance from the camera (0 on screen-space overlays).</summary>
    public float distance { get; set; }

    /// <summary>Position in the raycaster's own result list.</summary>
    public float index { get; set; }

    /// <summary>Drawing depth of the graphic hit within its canvas (higher is drawn later, on top).</summary>
    public int depth { get; set; }

    public int sortingLayer { get; set; }

    public int sortingOrder { get; set; }

    public Vector3 worldPosition { get; set; }

    public Vector3 worldNormal { get; set; }

    public Vector2 screenPosition { get; set; }

    /// <summary>True when the result has an object and a live raycaster.</summary>
    public readonly bool isValid => module != null && module!.IsActive() && gameObject != null;

    /// <summary>Empties the result.</summary>
    public void Clear() => this = default;

    public override readonly string ToString() =>
        gameObject == null ? "(no hit)" : $"{gameObject!.name} depth {depth} order {sortingOrder} distance {distance}";
}
