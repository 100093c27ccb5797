namespace Finora.Engine.UI;

/// <summary>
/// Base of UI components: hears when its rectangle changes size, when its object is moved to
/// another parent and when the canvases above it change.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>True while enabled on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>True once the object or this component is destroyed.</summary>
    public bool IsDestroyed() => IsDestroyedInternal;

    /// <summary>The size of the object's rectangle changed.</summary>
    protected virtual void OnRectTransformDimensionsChange() { }

    /// <summary>The object was moved to another parent.</summary>
    protected virtual void OnTransformParentChanged() { }

    /// <summary>A canvas above the object was added, removed, enabled or disabled, or the object moved.</summary>
    protected virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A child was added, removed or reordered.</summary>
    protected virtual void OnTransformChildrenChanged() { }

    internal static void NotifyChildrenChanged(Transform parent)
    {
        if (parent.IsDestroyedInternal || parent.OwnerOrNull is not { } go) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour ui && !ui.IsDestroyedInternal) Call(ui, static u => u.OnTransformChildrenChanged());
        }
    }

    internal static void NotifyDimensionsChanged(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour ui && !ui.IsDestroyedInternal) Call(ui, static u => u.OnRectTransformDimensionsChange());
        }
    }

    internal static void NotifyParentChanged(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour ui && !ui.IsDestroyedInternal) Call(ui, static u => u.OnTransformParentChanged());
        }
        NotifyCanvasHierarchyChanged(go);
    }

    /// <summary>Tells every UI behaviour of the subtree that its canvases may have changed.</summary>
    internal static void NotifyCanvasHierarchyChanged(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour ui && !ui.IsDestroyedInternal) Call(ui, static u => u.OnCanvasHierarchyChanged());
        }
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++) NotifyCanvasHierarchyChanged(children[i].gameObject);
    }

    private static void Call(UIBehaviour ui, Action<UIBehaviour> hook)
    {
        try { hook(ui); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
