using Finora.Engine;

namespace Pelo;

/// <summary>Gives the renderer on the same object a fixed sorting order when created.</summary>
public class KoSetOrderLayer : Behaviour
{
    public int sortingOrder = 10000;

    public Renderer? render;

    public override void Awake()
    {
        render = GetComponent<Renderer>();
        if (render != null) render.sortingOrder = sortingOrder;
    }
}
