namespace Finora.Engine.UI.Events;

/// <summary>
/// Finds the objects under a pointer for the event system. Enabled raycasters register
/// themselves; the event system asks each and sorts all hits together.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> Registered = new();

    /// <summary>The enabled raycasters, in the order they were enabled.</summary>
    internal static List<BaseRaycaster> All => Registered;

    /// <summary>Adds the hits under the pointer of <paramref name="eventData"/> to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera that sees what this raycaster hits (null for screen-space overlays).</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Orders raycasters without cameras against each other (higher first); overlays use their canvas's sorting order.</summary>
    public virtual int sortOrderPriority => int.MinValue;

    /// <summary>Orders raycasters by the order their content is drawn (higher first).</summary>
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>The outermost raycaster above this one (hits of one root are ordered by depth).</summary>
    public BaseRaycaster rootRaycaster
    {
        get
        {
            BaseRaycaster root = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var outer = t.GetComponent<BaseRaycaster>();
                if (outer != null) root = outer;
            }
            return root;
        }
    }

    public override void OnEnable()
    {
        if (!Registered.Contains(this)) Registered.Add(this);
    }

    public override void OnDisable() => Registered.Remove(this);

    public override string ToString() => $"{name} ({GetType().Name}) camera {(eventCamera == null ? "none" : eventCamera!.name)} sort {sortOrderPriority} render {renderOrderPriority}";
}
