namespace Finora.Engine.Physics;

/// <summary>
/// Which pairs report, the same in 2D and 3D: nothing between two static colliders; a trigger
/// (either side) reports with any body on either side, kinematic ones included; a collision needs
/// a dynamic body on at least one side.
/// </summary>
internal static class ContactRules
{
    /// <summary>True when the pair reports; <paramref name="trigger"/> tells which kind.</summary>
    public static bool Reports(BodyMotion a, BodyMotion b, bool aTrigger, bool bTrigger, out bool trigger)
    {
        trigger = aTrigger || bTrigger;
        if (a == BodyMotion.Static && b == BodyMotion.Static) return false;
        return trigger || a == BodyMotion.Dynamic || b == BodyMotion.Dynamic;
    }

    public static BodyMotion Of(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Dynamic => BodyMotion.Dynamic,
        RigidbodyType2D.Kinematic => BodyMotion.Kinematic,
        _ => BodyMotion.Static,
    };
}

/// <summary>How a collider's body moves, for the rules of which pairs report.</summary>
internal enum BodyMotion
{
    Static,
    Kinematic,
    Dynamic,
}
