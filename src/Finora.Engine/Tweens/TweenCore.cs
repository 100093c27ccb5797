namespace Finora.Engine.Tweens;

/// <summary>
/// The state of one tween or sequence. Playback is by position: <see cref="Goto"/> puts the tween
/// at a time since it was created (its delay included), so a sequence can move its nested tweens
/// forward, back and round loops. Objects are reused through <see cref="TweenRegistry"/>'s pool;
/// <see cref="Id"/> changes with each use, so an old <see cref="Tween"/> handle stops matching.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>Slack for accumulated frame times, so sixty 1/60 s frames reach 1 s.</summary>
    private const double Tolerance = 1e-6;

    /// <summary>Matches the handles of the current use; 0 once killed.</summary>
    public int Id;
    public TweenKind Kind;
    public TweenValueKind ValueKind;
    public TweenProperty Property;
    public Delegate? Getter;
    public Delegate? Setter;

    /// <summary>The object the tween belongs to (its component, or one given): found by <see cref="Tweening.Kill(object, bool)"/>, checked in safe mode.</summary>
    public object? Target;

    /// <summary>The component whose <see cref="Property"/> a ready-made tween animates.</summary>
    public Component? Subject;

    /// <summary>The tween dies with this object.</summary>
    public GameObject? Link;

    public Vector4 StartValue;
    public Vector4 EndValue;

    /// <summary>The end value as given, or the change when <see cref="Relative"/>.</summary>
    public Vector4 Goal;
    public bool HasFrom;
    public bool Relative;

    /// <summary>One pass in seconds (a sequence: its timeline's length).</summary>
    public float Duration;
    public float Delay;

    /// <summary>Passes to play; -1 plays for ever.</summary>
    public int Loops = 1;
    public TweenLoop LoopType;
    public Ease Ease;
    public bool Unscaled;
    public bool Paused;
    public bool Recycle;
    public bool Started;
    public bool ReachedEnd;
    public bool Dead;
    public int CreatedFrame;

    /// <summary>Seconds played since creation, delay included (top-level tweens).</summary>
    public double Elapsed;

    /// <summary>The sequence this tween is nested in.</summary>
    public TweenCore? Parent;

    public Action? StartCallback;
    public Action? UpdateCallback;
    public Action? CompleteCallback;
    public Action? KillCallback;

    private static readonly List<SequenceItem> NoItems = new(0);
    private List<SequenceItem>? _items;

    /// <summary>Sequence timeline, kept sorted by start time; made by the first entry and kept for reuse.</summary>
    public List<SequenceItem> Items => _items ?? NoItems;
    public double LastAppendStart;
    private double _cursor = -1;
    private long _pass;

    public bool IsSequence => Kind == TweenKind.Sequence;

    /// <summary>Seconds of play after the delay; infinite for endless loops.</summary>
    public double PlayLength => Duration <= 0 ? 0 : Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    public double TotalLength => Delay + PlayLength;

    public TweenCore Root
    {
        get
        {
            var c = this;
            while (c.Parent is not null) c = c.Parent;
            return c;
        }
    }

    /// <summary>Back to a blank tween for a new use.</summary>
    public void Clear()
    {
        Kind = TweenKind.Value;
        ValueKind = TweenValueKind.Float;
        Property = TweenProperty.None;
        Getter = Setter = null;
        Target = null;
        Subject = null;
        Link = null;
        StartValue = EndValue = Goal = default;
        HasFrom = Relative = false;
        Duration = Delay = 0f;
        Loops = 1;
        LoopType = TweenLoop.Restart;
        Ease = Ease.OutQuad;
        Unscaled = Paused = Recycle = Started = ReachedEnd = Dead = false;
        CreatedFrame = 0;
        Elapsed = 0;
        Parent = null;
        StartCallback = UpdateCallback = CompleteCallback = KillCallback = null;
        ClearItems();
        LastAppendStart = 0;
        _cursor = -1;
        _pass = 0;
    }

    /// <summary>Moves a top-level tween on by <paramref name="dt"/> seconds; completes and kills it at its end.</summary>
    public void Advance(double dt)
    {
        var guard = new TweenGuard(this, Id);
        var total = TotalLength;
        Elapsed = Math.Min(Elapsed + dt, total);
        if (!Goto(Elapsed, guard)) return;
        if (Elapsed >= total - Tolerance) Finish(guard);
    }

    /// <summary>Jumps to the end (of the current pass, for endless loops), calls OnComplete and kills the tween.</summary>
    public void Complete()
    {
        var guard = new TweenGuard(this, Id);
        if (Loops < 0)
        {
            // End the current pass: the loop count becomes the passes begun so far.
            var played = Math.Max(0, Elapsed - Delay);
            Loops = Duration > 0 ? (int)Math.Min(int.MaxValue, Math.Floor(played / Duration) + 1) : 1;
        }
        Elapsed = TotalLength;
        if (!Goto(Elapsed, guard)) return;
        Finish(guard);
    }

    private void Finish(TweenGuard guard)
    {
        ReachedEnd = true;
        if (!Call(CompleteCallback, "OnComplete", guard)) return;
        TweenRegistry.Kill(this);
    }

    /// <summary>Kills this tween and its nested ones: OnKill (nested ones first), then every reference is dropped.</summary>
    public void Kill()
    {
        if (Dead) return;
        Dead = true;
        Id = 0;
        var callback = KillCallback;
        try
        {
            foreach (var item in Items) item.Child?.Kill();
            if (callback is not null) CallOnKill(callback);
        }
        finally
        {
            Getter = Setter = null;
            Target = null;
            Subject = null;
            Link = null;
            StartCallback = UpdateCallback = CompleteCallback = KillCallback = null;
        }
    }

    private static void CallOnKill(Action callback)
    {
        if (!Tweening.SafeMode)
        {
            callback();
            return;
        }
        try { callback(); }
        catch (Exception e) { TweenLog.Error("Tween OnKill callback failed: " + e); }
    }

    /// <summary>
    /// Puts the tween at <paramref name="time"/> seconds since its creation (delay included).
    /// False when the tween, or the sequence it belongs to, was killed on the way.
    /// </summary>
    public bool Goto(double time, TweenGuard guard)
    {
        if (!TargetsAlive(guard)) return false;
        if (time < Delay - Tolerance) return !Started || Rewind(guard);
        if (!Started && !Begin(guard)) return false;
        var play = PlayLength;
        var position = Math.Min(Math.Max(time - Delay, 0), play);
        if (IsSequence ? !PlaySequenceTo(position, guard) : !Write(ValueAt(position), guard)) return false;
        var atEnd = position >= play - Tolerance;
        if (!atEnd) ReachedEnd = false;
        if (!Call(UpdateCallback, "OnUpdate", guard)) return false;
        if (Parent is null || ReachedEnd || !atEnd) return true;
        ReachedEnd = true;
        return Call(CompleteCallback, "OnComplete", guard);
    }

    /// <summary>Checks the link and, in safe mode, the target: a dead one kills the whole tween.</summary>
    public bool TargetsAlive(TweenGuard guard)
    {
        if (Link is not null && Object.IsNull(Link))
        {
            TweenLog.Info($"Tween killed with its GameObject \"{Link.name}\"");
            TweenRegistry.Kill(guard.Root);
            return false;
        }
        if (!Tweening.SafeMode) return true;
        var dead = Subject is not null && Object.IsNull(Subject) ? Subject : Target is Object t && Object.IsNull(t) ? t : null;
        if (dead is null) return true;
        TweenLog.Warning($"Tween killed: its target {dead.GetType().Name} \"{dead.name}\" was destroyed");
        TweenRegistry.Kill(guard.Root);
        return false;
    }

    private bool Begin(TweenGuard guard)
    {
        Started = true;
        if (!IsSequence)
        {
            if (!HasFrom && !Read(out StartValue, guard)) return false;
            EndValue = Relative ? TweenValues.Offset(ValueKind, StartValue, Goal) : Goal;
        }
        return Call(StartCallback, "OnStart", guard);
    }

    /// <summary>Back to the state before the first pass (a sequence restarting, or playing backward).</summary>
    private bool Rewind(TweenGuard guard)
    {
        ReachedEnd = false;
        if (!IsSequence) return Write(StartValue, guard);
        if (!RunTimeline(-1, guard)) return false;
        _pass = 0;
        return true;
    }

    /// <summary>Recomputes the end value of a started tween whose start or goal was changed.</summary>
    public void Refresh()
    {
        if (!Started || IsSequence) return;
        EndValue = Relative ? TweenValues.Offset(ValueKind, StartValue, Goal) : Goal;
    }

    private Vector4 ValueAt(double position)
    {
        double t;
        if (Duration <= 0) t = 1;
        else
        {
            var (pass, local) = Split(position);
            t = local / Duration;
            if (IsBackward(pass)) t = 1 - t;
        }
        return TweenValues.Interpolate(ValueKind, StartValue, EndValue, Easing.Evaluate(Ease, t));
    }

    /// <summary>The pass a play position falls in and the time into it; the very end belongs to the last pass.</summary>
    private (long Pass, double Local) Split(double position)
    {
        if (Loops > 0 && position >= PlayLength - Tolerance) return (Loops - 1, Duration);
        var pass = (long)Math.Floor(position / Duration);
        return (pass, Math.Max(0, position - pass * (double)Duration));
    }

    private bool IsBackward(long pass) => LoopType == TweenLoop.Yoyo && (pass & 1) == 1;

    private bool PlaySequenceTo(double position, TweenGuard guard)
    {
        if (Duration <= 0) return RunTimeline(0, guard);
        var (pass, local) = Split(position);
        while (_pass < pass)
        {
            // Finish the pass in its own direction before the next one begins.
            if (!RunTimeline(IsBackward(_pass) ? 0 : Duration, guard)) return false;
            _pass++;
            if (LoopType == TweenLoop.Restart)
            {
                if (!RunTimeline(-1, guard)) return false;
            }
            else if (!IsBackward(_pass))
            {
                _cursor = -1;
            }
        }
        if (_pass > pass) _pass = pass;
        return RunTimeline(IsBackward(pass) ? Duration - local : local, guard);
    }

    /// <summary>
    /// Moves the timeline to <paramref name="time"/>: forward, nested tweens update in start order and
    /// callbacks passed on the way fire; backward, started nested tweens update in reverse order and
    /// callbacks stay silent. -1 is before the start (nested tweens back at their start values).
    /// </summary>
    private bool RunTimeline(double time, TweenGuard guard)
    {
        var from = _cursor;
        if (time >= from)
        {
            for (var i = 0; i < Items.Count; i++)
            {
                var item = Items[i];
                if (item.Child is { } child)
                {
                    if ((time >= item.Start - Tolerance || child.Started) && !child.Goto(time - item.Start, guard)) return false;
                }
                else if (item.Start > from && item.Start <= time + Tolerance && !Call(item.Callback, "sequence callback", guard))
                {
                    return false;
                }
            }
        }
        else
        {
            for (var i = Items.Count - 1; i >= 0; i--)
            {
                var child = Items[i].Child;
                if (child is not null && child.Started && !child.Goto(time - Items[i].Start, guard)) return false;
            }
        }
        _cursor = time;
        return true;
    }

    public void ClearItems() => _items?.Clear();

    /// <summary>Adds a nested tween or callback, keeping the timeline in start order.</summary>
    public void AddItem(SequenceItem item)
    {
        var items = _items ??= new List<SequenceItem>();
        var at = items.Count;
        while (at > 0 && items[at - 1].Start > item.Start) at--;
        items.Insert(at, item);
        var end = item.Start + (item.Child?.TotalLength ?? 0);
        if (end > Duration) Duration = (float)end;
    }

    private bool Read(out Vector4 value, TweenGuard guard)
    {
        if (!Tweening.SafeMode)
        {
            value = ReadValue();
            return true;
        }
        try
        {
            value = ReadValue();
            return true;
        }
        catch (Exception e)
        {
            value = default;
            return Fail("getter", e, guard);
        }
    }

    public bool Write(Vector4 value, TweenGuard guard)
    {
        if (!Tweening.SafeMode)
        {
            WriteValue(value);
            return true;
        }
        try
        {
            WriteValue(value);
            return true;
        }
        catch (Exception e)
        {
            return Fail("setter", e, guard);
        }
    }

    private Vector4 ReadValue()
    {
        if (Kind == TweenKind.Property) return TweenValues.ReadProperty(Property, Subject!);
        return ValueKind switch
        {
            TweenValueKind.Float => TweenValues.Pack(((Func<float>)Getter!)()),
            TweenValueKind.Vector2 => TweenValues.Pack(((Func<Vector2>)Getter!)()),
            TweenValueKind.Vector3 => TweenValues.Pack(((Func<Vector3>)Getter!)()),
            TweenValueKind.Color => TweenValues.Pack(((Func<Color>)Getter!)()),
            _ => TweenValues.Pack(((Func<Quaternion>)Getter!)()),
        };
    }

    private void WriteValue(Vector4 v)
    {
        if (Kind == TweenKind.Property)
        {
            TweenValues.WriteProperty(Property, Subject!, v);
            return;
        }
        switch (ValueKind)
        {
            case TweenValueKind.Float: ((Action<float>)Setter!)(v.x); break;
            case TweenValueKind.Vector2: ((Action<Vector2>)Setter!)(TweenValues.ToVector2(v)); break;
            case TweenValueKind.Vector3: ((Action<Vector3>)Setter!)(TweenValues.ToVector3(v)); break;
            case TweenValueKind.Color: ((Action<Color>)Setter!)(TweenValues.ToColor(v)); break;
            default: ((Action<Quaternion>)Setter!)(TweenValues.ToQuaternion(v)); break;
        }
    }

    /// <summary>Calls a callback; in safe mode a throwing one is logged and kills the whole tween.</summary>
    private static bool Call(Action? callback, string which, TweenGuard guard)
    {
        if (callback is null) return guard.Alive;
        if (!Tweening.SafeMode)
        {
            callback();
            return guard.Alive;
        }
        try { callback(); }
        catch (Exception e) { return Fail(which, e, guard); }
        return guard.Alive;
    }

    private static bool Fail(string which, Exception e, TweenGuard guard)
    {
        TweenLog.Error($"Tween killed: its {which} failed: {e}");
        if (guard.Alive) TweenRegistry.Kill(guard.Root);
        return false;
    }
}
