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

    /// <summary>True while the renderer is enabled in an active object.</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>Appends this renderer's draw commands for a view.</summary>
    internal abstract void Draw(in CameraView view, List<DrawCommand> commands);

    internal override void OnEngineEnable() => LiveCount++;

    internal override void OnEngineDisable() => LiveCount--;
}
