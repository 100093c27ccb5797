using Finora.Engine.Rendering;

namespace Finora.Engine;

/// <summary>
/// Base of components that draw. Renderers draw in order of sorting layer, then
/// <see cref="sortingOrder"/>, then hierarchy order (depth first).
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Enabled renderers in active objects.</summary>
    internal static int LiveCount;

    private string _sortingLayerName = SortingLayer.DefaultName;
    private int _sortingLayerVersion = -1;
    private int _sortingLayerValue;

    /// <summary>Order within the sorting layer; higher draws on top.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Sorting layer by name; layers draw in the order <see cref="SortingLayer"/> lists them.</summary>
    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayer.DefaultName : value;
            _sortingLayerVersion = -1;
        }
    }

    /// <summary>Position of the sorting layer in drawing order (follows <see cref="SortingLayer.Define"/>).</summary>
    public int sortingLayerID
    {
        get
        {
            if (_sortingLayerVersion != SortingLayer.Version)
            {
                _sortingLayerValue = SortingLayer.NameToID(_sortingLayerName);
                _sortingLayerVersion = SortingLayer.Version;
            }
            return _sortingLayerValue;
        }
    }

    /// <summary>Seen by some camera at the last render (OnBecameVisible / OnBecameInvisible follow this).</summary>
    public bool isVisible => VisibleState && isActiveAndEnabled;

    /// <summary>The world-space box of what the renderer draws (a point at its position when it has no extent).</summary>
    public Bounds bounds => TryGetBounds(out var b) ? b : new Bounds(transform.position, Vector3.zero);

    /// <summary>Visibility as last reported to the object's behaviours.</summary>
    internal bool VisibleState;

    /// <summary>The render pass that last saw this renderer in a camera's view.</summary>
    internal int SeenPass = -1;

    /// <summary>In the render pass's list of visible renderers.</summary>
    internal bool InVisibleList;

    /// <summary>Appends this renderer's draw commands for a view.</summary>
    internal abstract void Draw(in CameraView view, List<DrawCommand> commands);

    /// <summary>The drawn extent for culling; renderers without one are always treated as in view.</summary>
    internal virtual bool TryGetBounds(out Bounds worldBounds)
    {
        worldBounds = default;
        return false;
    }

    internal override void OnEngineEnable() => LiveCount++;

    internal override void OnEngineDisable()
    {
        LiveCount--;
        if (!VisibleState) return;
        VisibleState = false;
        ObjectHooks.Send(OwnerOrNull, ObjectHook.BecameInvisible);
    }
}
