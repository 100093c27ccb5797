using Finora.Engine;

namespace Pelo;

/// <summary>A hit circle of a fish, a bullet or a detection area, tested by the collision world in x and y.</summary>
/// <remarks>Changes to the shape or activity are reported to <see cref="SceneVersion"/>: the hit pass caches fish circles.</remarks>
public class KoColliderCircle : Behaviour
{
    private float _radius = 50;
    private float _scale = 1;
    private bool _isActive;

    /// <summary>Radius before <see cref="scale"/>; the effective radius is radius × scale.</summary>
    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            SceneVersion.StateChanged();
        }
    }

    public float scale
    {
        get => _scale;
        set
        {
            _scale = value;
            SceneVersion.StateChanged();
        }
    }

    /// <summary>World position as last taken by <see cref="ResetPos"/>.</summary>
    public Vector3 pos;

    /// <summary>True while the behaviour is enabled; a circle takes part in tests only then.</summary>
    public bool isActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            SceneVersion.StateChanged();
        }
    }

    /// <summary>Radius × scale.</summary>
    public float EffectiveRadius => radius * scale;

    /// <summary>True when the circle takes part in tests: <see cref="isActive"/> and enabled.</summary>
    internal bool IsTestable => _isActive && enabled && !Finora.Engine.Core.Object.IsNull(this);

    public override void OnEnable() => isActive = true;

    public override void OnDisable() => isActive = false;

    /// <summary>Caches the live world position in <see cref="pos"/>.</summary>
    public void ResetPos() => pos = transform.position;
}
