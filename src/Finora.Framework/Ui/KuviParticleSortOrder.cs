namespace Rk.Assets.Scripts.LuaCall;

/// <summary>
/// Sets the drawing order of the particle renderers beneath it, or (UI mode) gives its UI subtree a canvas of
/// its own that overrides the sorting, so effects and panels stack as the order says.
/// </summary>
public class KuviParticleSortOrder : Behaviour
{
    public int sortingOrder;
    public bool UiOrParticle;
    public bool clickEvent = true;
    public Canvas? canvas;
    public GraphicRaycaster? graphicRaycaster;
    public Renderer[]? renders;
    public bool isinit;

    public override void Awake() => Init(UiOrParticle);

    /// <summary>Collects the renderers (inactive included), or takes the canvas (and raycaster, for <see cref="clickEvent"/>), adding them when missing.</summary>
    public void Init(bool uiorparticle)
    {
        UiOrParticle = uiorparticle;
        isinit = true;
        if (!UiOrParticle)
        {
            renders = GetComponentsInChildren<Renderer>(true);
            return;
        }
        canvas = GetComponent<Canvas>() ?? gameObject.AddComponent<Canvas>();
        if (clickEvent) graphicRaycaster = GetComponent<GraphicRaycaster>() ?? gameObject.AddComponent<GraphicRaycaster>();
    }

    public void SetSortingOrder(int order)
    {
        sortingOrder = order;
        if (!isinit) Init(UiOrParticle);
        if (!UiOrParticle)
        {
            foreach (var r in renders ?? []) r.sortingOrder = order;
        }
        else if (canvas is not null)
        {
            canvas.overrideSorting = true;
            canvas.sortingOrder = order;
        }
    }

    public int GetSortingOrder() => sortingOrder;
}
