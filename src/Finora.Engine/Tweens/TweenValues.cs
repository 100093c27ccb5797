/*
 * Gives floats, vectors, colours and rotations one Vector4 form, so a single set of maths serves
 * every tween kind. Pack fills the components from x onwards and the To methods read them back in
 * the same order. ReadProperty packs a target's current value, Offset turns a relative change into
 * an end, Interpolate blends the two ends, and WriteProperty unpacks a result onto the target. No
 * state is held here, so the caller must pass a kind and a component type that fit the property.
 */
namespace Finora.Engine.Tweens;

/// <summary>
/// Moves tween values in and out of their four-float form, and reads and writes the ready-made
/// targets' properties (no closures, so a recycled tween allocates nothing).
/// </summary>
internal static class TweenValues
{
    /// <summary>
    /// Unused components are zero, so Offset and Interpolate can work on all four without asking
    /// how many count: 0 + (0 - 0) * f stays 0.
    /// </summary>
    public static Vector4 Pack(float v) => new(v, 0, 0, 0);
    public static Vector4 Pack(Vector2 v) => new(v.x, v.y, 0, 0);
    public static Vector4 Pack(Vector3 v) => new(v.x, v.y, v.z, 0);
    public static Vector4 Pack(Color c) => new(c.r, c.g, c.b, c.a);
    public static Vector4 Pack(Quaternion q) => new(q.x, q.y, q.z, q.w);

    public static Vector2 ToVector2(Vector4 v) => new(v.x, v.y);
    public static Vector3 ToVector3(Vector4 v) => new(v.x, v.y, v.z);
    public static Color ToColor(Vector4 v) => new(v.x, v.y, v.z, v.w);
    public static Quaternion ToQuaternion(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>The end of a relative tween: the start plus the change (a rotation is composed after the start).</summary>
    public static Vector4 Offset(TweenValueKind kind, Vector4 start, Vector4 change) =>
        kind == TweenValueKind.Quaternion ? Pack(ToQuaternion(start) * ToQuaternion(change)) : start + change;

    /// <summary>The value at eased progress <paramref name="t"/>, which may leave 0..1 (back and elastic eases).</summary>
    public static Vector4 Interpolate(TweenValueKind kind, Vector4 from, Vector4 to, double t)
    {
        // The ends are returned as given because the float formula can miss them: from 1e8 to 1,
        // the difference rounds to -1e8 and the sum gives 0 instead of 1.
        if (t == 0) return from;
        if (t == 1) return to;
        var f = (float)t;
        // Blending the four components one by one would not keep a rotation at unit length, so it
        // is slerped, unclamped to let an ease overshoot.
        if (kind == TweenValueKind.Quaternion) return Pack(Quaternion.SlerpUnclamped(ToQuaternion(from), ToQuaternion(to), f));
        return new Vector4(
            from.x + (to.x - from.x) * f,
            from.y + (to.y - from.y) * f,
            from.z + (to.z - from.z) * f,
            from.w + (to.w - from.w) * f);
    }

    /// <summary>
    /// Each cast requires the component type that belongs to the property; another type throws
    /// InvalidCastException. Single numbers (the z angle in degrees, an alpha) end up in x, where
    /// WriteProperty looks for them.
    /// </summary>
    public static Vector4 ReadProperty(TweenProperty property, Component target) => property switch
    {
        TweenProperty.Position => Pack(((Transform)target).position),
        TweenProperty.LocalPosition => Pack(((Transform)target).localPosition),
        TweenProperty.LocalScale => Pack(((Transform)target).localScale),
        TweenProperty.Rotation => Pack(((Transform)target).rotation),
        TweenProperty.RotationZ => Pack(((Transform)target).eulerAngles.z),
        TweenProperty.SpriteColor => Pack(((SpriteRenderer)target).color),
        TweenProperty.SpriteAlpha => Pack(((SpriteRenderer)target).color.a),
        TweenProperty.TextColor => Pack(((TextRenderer)target).color),
        TweenProperty.TextAlpha => Pack(((TextRenderer)target).color.a),
        TweenProperty.AnchoredPosition => Pack(((RectTransform)target).anchoredPosition),
        _ => throw new InvalidOperationException("tween has no property to read"),
    };

    public static void WriteProperty(TweenProperty property, Component target, Vector4 v)
    {
        switch (property)
        {
            case TweenProperty.Position: ((Transform)target).position = ToVector3(v); break;
            case TweenProperty.LocalPosition: ((Transform)target).localPosition = ToVector3(v); break;
            case TweenProperty.LocalScale: ((Transform)target).localScale = ToVector3(v); break;
            case TweenProperty.Rotation: ((Transform)target).rotation = ToQuaternion(v); break;
            case TweenProperty.RotationZ:
                {
                    // The x and y angles are read again at each write, so only z is replaced.
                    var t = (Transform)target;
                    var e = t.eulerAngles;
                    t.eulerAngles = new Vector3(e.x, e.y, v.x);
                    break;
                }
            case TweenProperty.SpriteColor: ((SpriteRenderer)target).color = ToColor(v); break;
            case TweenProperty.SpriteAlpha:
                {
                    // Red, green and blue come from the current colour at each write, so a colour
                    // set by other code while the alpha tween runs is kept.
                    var r = (SpriteRenderer)target;
                    var c = r.color;
                    r.color = new Color(c.r, c.g, c.b, v.x);
                    break;
                }
            case TweenProperty.TextColor: ((TextRenderer)target).color = ToColor(v); break;
            case TweenProperty.TextAlpha:
                {
                    var r = (TextRenderer)target;
                    var c = r.color;
                    r.color = new Color(c.r, c.g, c.b, v.x);
                    break;
                }
            case TweenProperty.AnchoredPosition: ((RectTransform)target).anchoredPosition = ToVector2(v); break;
            default: throw new InvalidOperationException("tween has no property to write");
        }
    }
}
