namespace Finora.Engine.Tweens;

/// <summary>
/// A handle to a tween or sequence. The settings return the handle, so they chain:
/// <c>Tweening.Move(t, to, 1f).SetEase(Ease.OutBack).SetDelay(0.5f)</c>. Once the tween is killed
/// or completed the handle is stale: it reads as not alive and every call on it does nothing, also
/// after the package has reused the tween's object for a new tween. A tween nested in a sequence is
/// played by the sequence; calls on its own handle are ignored with a warning.
/// </summary>
public readonly struct Tween
{
    private readonly TweenCore? _core;
    private readonly int _id;

    internal Tween(TweenCore core)
    {
        _core = core;
        _id = core.Id;
    }

    /// <summary>The tween's state for this handle; null once it was killed (its object may serve another tween now).</summary>
    internal TweenCore? Core => _core is not null && _id != 0 && _core.Id == _id ? _core : null;

    /// <summary>False once the tween was killed or completed.</summary>
    public bool IsAlive => Core is not null;

    /// <summary>Alive and not paused (a nested tween: its sequence is not paused).</summary>
    public bool IsPlaying => Core is { } c && !c.Root.Paused && !c.Paused;

    /// <summary>True for a sequence.</summary>
    public bool IsSequence => Core is { IsSequence: true };

    /// <summary>Seconds of one pass (a sequence: its timeline so far).</summary>
    public float Duration => Core?.Duration ?? 0f;

    /// <summary>Seconds played since creation, delay included (0 for a nested tween).</summary>
    public float Elapsed => (float)(Core?.Elapsed ?? 0);

    public Tween SetEase(Ease ease)
    {
        if (Editable(nameof(SetEase)) is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the tween starts (and reads its start value).</summary>
    public Tween SetDelay(float seconds)
    {
        Tweening.CheckDuration(seconds, "delay");
        if (Editable(nameof(SetDelay)) is { } c) c.Delay = seconds;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> passes (-1: for ever; 0 counts as 1).</summary>
    public Tween SetLoops(int count, TweenLoop loopType = TweenLoop.Restart)
    {
        if (count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "loops must be -1 (for ever) or a count of passes");
        if (Editable(nameof(SetLoops)) is { } c)
        {
            c.Loops = count == 0 ? 1 : count;
            c.LoopType = loopType;
        }
        return this;
    }

    /// <summary>The end value is taken as a change from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (EditableValue(nameof(SetRelative)) is { } c)
        {
            c.Relative = relative;
            c.Refresh();
        }
        return this;
    }

    /// <summary>Plays in real time, unaffected by <see cref="Time.timeScale"/> (default: scaled time).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Editable(nameof(SetUnscaled)) is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>Starts from this value instead of the current one; the value is applied at once.</summary>
    public Tween SetFrom(float value) => From(TweenValueKind.Float, TweenValues.Pack(value));

    public Tween SetFrom(Vector2 value) => From(TweenValueKind.Vector2, TweenValues.Pack(value));

    public Tween SetFrom(Vector3 value) => From(TweenValueKind.Vector3, TweenValues.Pack(value));

    public Tween SetFrom(Color value) => From(TweenValueKind.Color, TweenValues.Pack(value));

    public Tween SetFrom(Quaternion value) => From(TweenValueKind.Quaternion, TweenValues.Pack(value));

    /// <summary>
    /// The object the tween belongs to: <see cref="Tweening.Kill(object, bool)"/> finds it by this,
    /// and in safe mode the tween is killed (with a warning) once an engine object given here is destroyed.
    /// The ready-made tweens have their component as target until given another (they still animate
    /// their component, and die with it in safe mode).
    /// </summary>
    public Tween SetTarget(object? target)
    {
        if (Editable(nameof(SetTarget)) is { } c) c.Target = target;
        return this;
    }

    /// <summary>Ties the tween to a GameObject: it is killed, quietly, when the object is destroyed.</summary>
    public Tween LinkTo(GameObject? gameObject)
    {
        if (Editable(nameof(LinkTo)) is { } c) c.Link = gameObject;
        return this;
    }

    /// <summary>Overrides <see cref="Tweening.RecycleAllByDefault"/> for this tween.</summary>
    public Tween SetRecycle(bool recycle)
    {
        if (Editable(nameof(SetRecycle)) is { } c) c.Recycle = recycle;
        return this;
    }

    /// <summary>Called once, when the delay is over and the tween has read its start value.</summary>
    public Tween OnStart(Action? callback)
    {
        if (Editable(nameof(OnStart)) is { } c) c.StartCallback = callback;
        return this;
    }

    /// <summary>Called after every update of the value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Editable(nameof(OnUpdate)) is { } c) c.UpdateCallback = callback;
        return this;
    }

    /// <summary>Called when the tween reaches its end (also by <see cref="Complete"/> and Kill(true)), before OnKill.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Editable(nameof(OnComplete)) is { } c) c.CompleteCallback = callback;
        return this;
    }

    /// <summary>Called once when the tween dies, however it ends.</summary>
    public Tween OnKill(Action? callback)
    {
        if (Editable(nameof(OnKill)) is { } c) c.KillCallback = callback;
        return this;
    }

    /// <summary>Stops the clock of the tween; <see cref="Play"/> resumes it.</summary>
    public void Pause()
    {
        if (Editable(nameof(Pause)) is { } c) c.Paused = true;
    }

    public void Play()
    {
        if (Editable(nameof(Play)) is { } c) c.Paused = false;
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (Editable(nameof(Kill)) is not { } c) return;
        if (complete) c.Complete();
        TweenRegistry.Kill(c);
    }

    /// <summary>Jumps to the end (an endless loop: the end of the current pass), calls OnComplete, then kills the tween.</summary>
    public void Complete()
    {
        if (Editable(nameof(Complete)) is { } c) c.Complete();
    }

    /// <summary>Adds a tween at the end of the sequence.</summary>
    public Tween Append(Tween tween)
    {
        if (Sequence(nameof(Append)) is { } s) Nest(s, tween, s.Duration);
        return this;
    }

    /// <summary>Adds a tween at the start of the one appended (or inserted) last, so both play together.</summary>
    public Tween Join(Tween tween)
    {
        if (Sequence(nameof(Join)) is { } s) Nest(s, tween, s.LastAppendStart);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="time"/> seconds into the sequence.</summary>
    public Tween Insert(float time, Tween tween)
    {
        Tweening.CheckDuration(time, "time");
        if (Sequence(nameof(Insert)) is { } s) Nest(s, tween, time);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end of the sequence.</summary>
    public Tween AppendInterval(float seconds)
    {
        Tweening.CheckDuration(seconds, "interval");
        if (Sequence(nameof(AppendInterval)) is { } s) s.Duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches its current end (playing forward).</summary>
    public Tween AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Sequence(nameof(AppendCallback)) is { } s) s.AddItem(new SequenceItem(s.Duration, null, callback));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches <paramref name="time"/> (playing forward).</summary>
    public Tween InsertCallback(float time, Action callback)
    {
        Tweening.CheckDuration(time, "time");
        ArgumentNullException.ThrowIfNull(callback);
        if (Sequence(nameof(InsertCallback)) is { } s) s.AddItem(new SequenceItem(time, null, callback));
        return this;
    }

    private Tween From(TweenValueKind kind, Vector4 value)
    {
        if (EditableValue(nameof(SetFrom)) is not { } c) return this;
        if (c.ValueKind != kind) throw new ArgumentException($"this tween animates a {c.ValueKind} value; SetFrom got a {kind}");
        c.HasFrom = true;
        c.StartValue = value;
        c.Refresh();
        c.Write(value, new TweenGuard(c.Root, c.Root.Id));
        return this;
    }

    /// <summary>The live, top-level tween; stale handles give null, nested ones null and a warning.</summary>
    private TweenCore? Editable(string member)
    {
        var c = Core;
        if (c is null || c.Parent is null) return c;
        TweenLog.Warning($"Tween.{member} ignored: the tween is part of a sequence; use the sequence instead");
        return null;
    }

    private TweenCore? EditableValue(string member)
    {
        var c = Editable(member);
        if (c is not null && c.IsSequence) throw new InvalidOperationException($"Tween.{member} needs a tween of a value; this is a sequence");
        return c;
    }

    private TweenCore? Sequence(string member)
    {
        var c = Editable(member);
        if (c is not null && !c.IsSequence) throw new InvalidOperationException($"Tween.{member} needs a sequence (Tweening.Sequence())");
        return c;
    }

    private static void Nest(TweenCore sequence, Tween tween, double start)
    {
        var child = tween.Core ?? throw new ArgumentException("cannot add a tween that was killed or has completed", nameof(tween));
        if (child.Parent is not null) throw new ArgumentException("the tween is already part of a sequence", nameof(tween));
        for (var s = sequence; s is not null; s = s.Parent)
        {
            if (ReferenceEquals(s, child)) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        }
        if (child.Elapsed > 0) throw new ArgumentException("the tween has already played; add tweens to a sequence before they play", nameof(tween));
        if (child.Loops < 0) throw new ArgumentException("a tween that loops for ever cannot be part of a sequence", nameof(tween));
        child.Parent = sequence;
        child.Paused = false;
        sequence.LastAppendStart = start;
        sequence.AddItem(new SequenceItem(start, child, null));
    }
}
