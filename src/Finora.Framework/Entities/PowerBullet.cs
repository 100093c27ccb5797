using Finora.Engine;

namespace Pelo;

/// <summary>Radius setting of a power bullet, zero when the behaviour is created.</summary>
public class PowerBullet : Behaviour
{
    public float radius;

    public override void Awake() => radius = 0;
}
