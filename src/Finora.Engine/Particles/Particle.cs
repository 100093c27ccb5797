namespace Finora.Engine.Particles;

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;

    /// <summary>Seconds lived so far.</summary>
    public float age;

    /// <summary>Seconds it lives in all.</summary>
    public float startLifetime;

    public float startSize;

    /// <summary>Degrees, clockwise on screen.</summary>
    public float rotation;

    public Color startColor;

    /// <summary>Life remaining in seconds.</summary>
    public readonly float remainingLifetime => startLifetime - age;
}
