using Finora.Engine;
using Finora.Engine.Particles;

public static partial class ExtendTools
{
    /// <summary>The object's <see cref="ColliderEx"/>, added when missing.</summary>
    public static ColliderEx GetColliderEx(GameObject go) => GetOrAddComponent<ColliderEx>(go);

    public static ColliderEx GetColliderEx(Component com) => GetOrAddComponent<ColliderEx>(com);

    /// <summary>Sets the sorting order of the object's particle renderer; false when it has none.</summary>
    public static bool SetParticleSystemRendererSorting(GameObject go, int value)
    {
        var renderer = go.GetComponent<ParticleSystemRenderer>();
        if (renderer == null) return false;
        renderer.sortingOrder = value;
        return true;
    }

    public static bool SetParticleSystemRendererSorting(Component com, int value) => SetParticleSystemRendererSorting(com.gameObject, value);

    /// <summary>The sorting order of the object's particle renderer; 0 without one.</summary>
    public static int GetParticleSystemRendererSorting(GameObject go) => go.GetComponent<ParticleSystemRenderer>()?.sortingOrder ?? 0;

    public static int GetParticleSystemRendererSorting(Component com) => GetParticleSystemRendererSorting(com.gameObject);

    public static bool HasParticleSystemRenderer(GameObject go) => go.GetComponent<ParticleSystemRenderer>() != null;

    public static bool HasParticleSystemRenderer(Component com) => HasParticleSystemRenderer(com.gameObject);
}
