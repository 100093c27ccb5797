namespace Finora.Engine.Tweens;

/// <summary>
/// The tweening package: global options, and the factories of tweens and sequences. Tweens are
/// updated once per frame by the player loop, after Update and before LateUpdate; a tween counts
/// time from the frame after the one it was created in (that frame only puts it at its start).
/// Main thread only, like the rest of the engine.
/// </summary>
public static class Tweening
{
    private const bool DefaultRecycle = false;
    private const bool DefaultSafeMode = true;
    private const TweenLogBehaviour DefaultLogBehaviour = TweenLogBehaviour.WarningsAndErrors;

    /// <summary>True once <see cref="Init"/> ran, or a tween was made (which initialises with the defaults).</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Killed and completed tweens go back to a pool and are reused (default off).</summary>
    public static bool RecycleAllByDefault { get; private set; } = DefaultRecycle;

    /// <summary>
    /// A tween whose target is destroyed, or whose callback, getter or setter throws, is killed and
    /// logged once (default on). Off: targets are not checked, and an exception goes to the player
    /// loop's log and leaves the rest of that frame's tweens for the next frame.
    /// </summary>
    public static bool SafeMode { get; private set; } = DefaultSafeMode;

    /// <summary>Which of the package's own lines are logged (default warnings and errors).</summary>
    public static TweenLogBehaviour LogBehaviour { get; private set; } = DefaultLogBehaviour;

    /// <summary>Top-level tweens and sequences alive now.</summary>
    public static int ActiveCount => TweenRegistry.ActiveCount;

    /// <summary>Recycled tweens waiting for reuse (killed ones join at the end of the frame's tween update).</summary>
    public static int PooledCount => TweenRegistry.PooledCount;

    /// <summary>
    /// Sets the global options once; a null option keeps the package default. A second call keeps
    /// the first settings and logs a warning.
    /// </summary>
    public static void Init(bool recycleAllByDefault = DefaultRecycle, bool? safeMode = null, TweenLogBehaviour? logBehaviour = null)
    {
        if (IsInitialized)
        {
            TweenLog.Warning("Tweening is already initialised; the settings of the first Init stay");
            return;
        }
        IsInitialized = true;
        RecycleAllByDefault = recycleAllByDefault;
        SafeMode = safeMode ?? DefaultSafeMode;
        LogBehaviour = logBehaviour ?? DefaultLogBehaviour;
        TweenLog.Info($"Tweening initialised: recycle {OnOff(RecycleAllByDefault)}, safe mode {OnOff(SafeMode)}, log {LogBehaviour}");
    }

    private static string OnOff(bool value) => value ? "on" : "off";

    /// <summary>Tweens a float from its current value (read through <paramref name="getter"/> when the tween starts).</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Value(TweenValueKind.Float, getter, setter, TweenValues.Pack(endValue), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Value(TweenValueKind.Vector2, getter, setter, TweenValues.Pack(endValue), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Value(TweenValueKind.Vector3, getter, setter, TweenValues.Pack(endValue), duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Value(TweenValueKind.Color, getter, setter, TweenValues.Pack(endValue), duration);

    /// <summary>Tweens a rotation along the shortest arc.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Value(TweenValueKind.Quaternion, getter, setter, TweenValues.Pack(endValue), duration);

    /// <summary>Moves a transform's world position.</summary>
    public static Tween Move(Transform target, Vector3 endValue, float duration) =>
        Property(target, TweenProperty.Position, TweenValueKind.Vector3, TweenValues.Pack(endValue), duration);

    public static Tween MoveLocal(Transform target, Vector3 endValue, float duration) =>
        Property(target, TweenProperty.LocalPosition, TweenValueKind.Vector3, TweenValues.Pack(endValue), duration);

    /// <summary>Tweens a transform's local scale.</summary>
    public static Tween Scale(Transform target, Vector3 endValue, float duration) =>
        Property(target, TweenProperty.LocalScale, TweenValueKind.Vector3, TweenValues.Pack(endValue), duration);

    /// <summary>Turns a transform's world rotation along the shortest arc.</summary>
    public static Tween Rotate(Transform target, Quaternion endValue, float duration) =>
        Property(target, TweenProperty.Rotation, TweenValueKind.Quaternion, TweenValues.Pack(endValue), duration);

    /// <summary>Turns a transform about z to <paramref name="angle"/> degrees, numerically (0 to 360 is a full turn).</summary>
    public static Tween RotateZ(Transform target, float angle, float duration) =>
        Property(target, TweenProperty.RotationZ, TweenValueKind.Float, TweenValues.Pack(angle), duration);

    /// <summary>Tweens a sprite's colour.</summary>
    public static Tween Tint(SpriteRenderer target, Color endValue, float duration) =>
        Property(target, TweenProperty.SpriteColor, TweenValueKind.Color, TweenValues.Pack(endValue), duration);

    public static Tween Tint(TextRenderer target, Color endValue, float duration) =>
        Property(target, TweenProperty.TextColor, TweenValueKind.Color, TweenValues.Pack(endValue), duration);

    /// <summary>Tweens a sprite's alpha only.</summary>
    public static Tween Fade(SpriteRenderer target, float alpha, float duration) =>
        Property(target, TweenProperty.SpriteAlpha, TweenValueKind.Float, TweenValues.Pack(alpha), duration);

    public static Tween Fade(TextRenderer target, float alpha, float duration) =>
        Property(target, TweenProperty.TextAlpha, TweenValueKind.Float, TweenValues.Pack(alpha), duration);

    /// <summary>Moves a UI element's anchored position.</summary>
    public static Tween MoveAnchored(RectTransform target, Vector2 endValue, float duration) =>
        Property(target, TweenProperty.AnchoredPosition, TweenValueKind.Vector2, TweenValues.Pack(endValue), duration);

    /// <summary>An empty sequence: fill it with Append, Join, Insert, AppendInterval and the callbacks.</summary>
    public static Tween Sequence()
    {
        EnsureInitialized();
        var core = TweenRegistry.Rent(TweenKind.Sequence);
        core.Ease = Ease.Linear;
        return new Tween(core);
    }

    /// <summary>
    /// Kills the tweens of <paramref name="target"/> (a ready-made tween is also one of its component;
    /// for a GameObject also those of its components and those linked to it), completing them first
    /// when asked; returns how many. A target given
    /// by <see cref="Tween.SetTarget"/> that is not an engine object (a name, say) matches by value.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRegistry.KillWhere(target, static (core, t) => BelongsTo(core, t), complete);
    }

    /// <summary>Kills every tween, completing them first when asked; returns how many.</summary>
    public static int KillAll(bool complete = false) => TweenRegistry.KillWhere(0, static (_, _) => true, complete);

    /// <summary>Engine objects match by identity, other keys (a name, a number) by value.</summary>
    private static bool BelongsTo(TweenCore core, object target)
    {
        if (ReferenceEquals(core.Target, target) || ReferenceEquals(core.Subject, target)) return true;
        if (target is not Object && core.Target is not Object && Equals(core.Target, target)) return true;
        if (target is not GameObject go) return false;
        return ReferenceEquals(core.Link, go)
            || core.Target is Component c && ReferenceEquals(c.OwnerOrNull, go)
            || core.Subject is not null && ReferenceEquals(core.Subject.OwnerOrNull, go);
    }

    private static Tween Value(TweenValueKind kind, Delegate getter, Delegate setter, Vector4 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckDuration(duration);
        EnsureInitialized();
        var core = TweenRegistry.Rent(TweenKind.Value);
        core.ValueKind = kind;
        core.Getter = getter;
        core.Setter = setter;
        core.Goal = endValue;
        core.Duration = duration;
        return new Tween(core);
    }

    private static Tween Property(Component target, TweenProperty property, TweenValueKind kind, Vector4 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Object.IsNull(target)) throw new ArgumentException($"cannot tween a destroyed {target.GetType().Name}", nameof(target));
        CheckDuration(duration);
        EnsureInitialized();
        var core = TweenRegistry.Rent(TweenKind.Property);
        core.Property = property;
        core.ValueKind = kind;
        core.Subject = target;
        core.Target = target;
        core.Goal = endValue;
        core.Duration = duration;
        return new Tween(core);
    }

    internal static void CheckDuration(float seconds, string name = "duration")
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, $"{name} must be zero or more seconds");
    }

    private static void EnsureInitialized()
    {
        if (!IsInitialized) Init();
    }

    /// <summary>Back to the uninitialised package with no tweens (a fresh engine world).</summary>
    internal static void Reset()
    {
        TweenRegistry.Reset();
        IsInitialized = false;
        RecycleAllByDefault = DefaultRecycle;
        SafeMode = DefaultSafeMode;
        LogBehaviour = DefaultLogBehaviour;
    }

    /// <summary>Updates every tween by one frame; called by the player loop.</summary>
    internal static void Tick() => TweenRegistry.Tick();
}
