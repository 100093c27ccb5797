namespace Finora.Engine.UI;

/// <summary>
/// Settings for a whole subtree of UI: <see cref="alpha"/> fades every graphic below it,
/// <see cref="interactable"/> off disables every selectable below it, <see cref="blocksRaycasts"/>
/// off lets the pointer pass through its graphics. Groups multiply (alpha) or combine (the two
/// switches) with the groups above, unless <see cref="ignoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    /// <summary>Opacity multiplied into every graphic below, 0 to 1.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (_alpha == v) return;
            _alpha = v;
            UiChangeCounter.Value++;
        }
    }

    /// <summary>Off: the selectables below show as disabled and ignore the pointer and keys.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            Changed();
        }
    }

    /// <summary>Off: raycasts pass through the graphics below.</summary>
    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    /// <summary>On: the groups above have no effect on this subtree.</summary>
    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            Changed();
        }
    }

    public override void OnEnable() => Changed();

    public override void OnDisable() => Changed();

    protected override void OnTransformParentChanged() => Changed();

    /// <summary>The alpha of the enabled groups at and above <paramref name="from"/>.</summary>
    internal static float AlphaAt(Transform? from)
    {
        var a = 1f;
        for (var t = from; t is not null; t = t.parent)
        {
            if (Find(t) is not { } g) continue;
            a *= g._alpha;
            if (g._ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>The alpha below <paramref name="t"/> given the alpha above it.</summary>
    internal static float AlphaBelow(Transform t, float above) =>
        Find(t) is { } g ? (g._ignoreParentGroups ? g._alpha : above * g._alpha) : above;

    /// <summary>True unless an enabled group at or above <paramref name="from"/> turns interaction off.</summary>
    internal static bool AllowsInteraction(Transform from) => Every(from, static g => g._interactable);

    /// <summary>True unless an enabled group at or above <paramref name="from"/> lets raycasts through.</summary>
    internal static bool BlocksRaycastsAt(Transform from) => Every(from, static g => g._blocksRaycasts);

    private static bool Every(Transform from, Func<CanvasGroup, bool> allows)
    {
        for (var t = from; t is not null; t = t.parent)
        {
            if (Find(t) is not { } g) continue;
            if (!allows(g)) return false;
            if (g._ignoreParentGroups) break;
        }
        return true;
    }

    private static CanvasGroup? Find(Transform t)
    {
        var components = t.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Live: true } g && !g.IsDestroyedInternal) return g;
        }
        return null;
    }

    /// <summary>Redraws and lets the selectables below show their state again.</summary>
    private void Changed()
    {
        UiChangeCounter.Value++;
        if (OwnerOrNull is null) return;
        foreach (var s in GetComponentsInChildren<Selectable>()) s.OnCanvasGroupChanged();
    }
}
