using Finora.Engine;

namespace Pelo;

/// <summary>A hit circle of a fish, a bullet or a detection area, tested by the collision world in x and y.</summary>
public class KoColliderCircle : Behaviour
{
    /// <summary>Radius before <see cref="scale"/>; the effective radius is radius × scale.</summary>
    public float radius = 50;

    public float scale = 1;

    /// <summary>World position as last taken by <see cref="ResetPos"/>.</summary>
    public Vector3 pos;

    /// <summary>True while the behaviour is enabled; a circle takes part in tests only then.</summary>
    public bool isActive;

    /// <summary>Radius × scale.</summary>
    public float EffectiveRadius => radius * scale;

    /// <summary>True when the circle takes part in tests: <see cref="isActive"/> and enabled.</summary>
    internal bool IsTestable => isActive && enabled && !Finora.Engine.Core.Object.IsNull(this);

    public override void OnEnable() => isActive = true;

    public override void OnDisable() => isActive = false;

    /// <summary>Caches the live world position in <see cref="pos"/>.</summary>
    public void ResetPos() => pos = transform.position;
}
