namespace Finora.Engine.UI;

/// <summary>Something the canvas update registry rebuilds in the frame's UI step.</summary>
public interface ICanvasElement
{
    /// <summary>Called once per phase while the element is queued.</summary>
    void Rebuild(CanvasUpdate executing);

    Transform transform { get; }

    /// <summary>Called after every queued layout element was rebuilt.</summary>
    void LayoutComplete();

    /// <summary>Called after every queued graphic was rebuilt.</summary>
    void GraphicUpdateComplete();

    /// <summary>Destroyed elements are dropped from the queues.</summary>
    bool IsDestroyed();
}
