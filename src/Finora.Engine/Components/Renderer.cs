using Finora.Engine.Rendering;

namespace Finora.Engine.Components;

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

    private Material[] _sharedMaterials = [];
    private bool _ownMaterials;

    /// <summary>Order within the sorting layer; higher draws on top.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The materials by slot, as assigned (shared with whoever else uses them).</summary>
    public Material[] sharedMaterials
    {
        get => _sharedMaterials;
        set
        {
            _sharedMaterials = value ?? [];
            _ownMaterials = false;
        }
    }

    /// <summary>The first slot's shared material, or null without slots.</summary>
    public Material? sharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set => sharedMaterials = value is null ? [] : [value];
    }

    /// <summary>This renderer's own materials by slot: copies of the shared ones, made on first read, so changes stay here.</summary>
    public Material[] materials
    {
        get
        {
            if (!_ownMaterials)
            {
                _sharedMaterials = Array.ConvertAll(_sharedMaterials, m => m is null ? null! : new Material(m));
                _ownMaterials = true;
            }
            return _sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    /// <summary>The first slot's own material, or null without slots.</summary>
    public Material? material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => sharedMaterial = value;
    }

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
