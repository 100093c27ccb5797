namespace Finora.Engine.Core;

/// <summary>
/// Counters that move on with every change to the scene, so a cache built from it can tell in one
/// compare whether it is still current. <see cref="Transforms"/> counts transform changes (each
/// transform also counts its own, <see cref="Transform.version"/>); <see cref="States"/> counts
/// what decides whether an object takes part at all: enabled flags, activation, destruction, and
/// shape changes that components report through <see cref="StateChanged"/>.
/// </summary>
public static class SceneVersion
{
    /// <summary>Moves on when any transform, or an ancestor of one, changes.</summary>
    public static int Transforms { get; private set; }

    /// <summary>Moves on when a behaviour is enabled or disabled, an object activated or deactivated, or an object destroyed.</summary>
    public static int States { get; private set; }

    internal static void TransformChanged() => Transforms++;

    /// <summary>Reports a change that caches of the scene must not miss (also for components' own shape data).</summary>
    public static void StateChanged() => States++;
}
