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

    /// <summary>Order within the sorting layer; higher draws on top.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Sorting layer by name; layers draw in the order <see cref="SortingLayer"/> lists them.</summary>
    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayer.DefaultName : value;
            sortingLayerID = SortingLayer.NameToID(_sortingLayerName);
        }
    }

    public int sortingLayerID { get; private set; }

    /// <summary>True while the renderer is enabled in an active object.</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>Appends this renderer's draw commands for a view.</summary>
    internal abstract void Draw(in CameraView view, List<DrawCommand> commands);

    internal override void OnEngineEnable() => LiveCount++;

    internal override void OnEngineDisable() => LiveCount--;
}
