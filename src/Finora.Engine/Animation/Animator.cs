namespace Finora.Engine.Animation;

/// <summary>
/// Plays the states of a <see cref="RuntimeAnimatorController"/> on its object every frame, after
/// Update and tweens and before LateUpdate: samples the current clip (blending from the previous
/// one during a cross-fade) and calls the clip's events whose times were passed, every pass
/// through a looping clip.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly List<Animator?> Playing = new(64);
    private static int _holes;

    private readonly List<(double Time, AnimationEvent Event)> _firing = new();
    private RuntimeAnimatorController? _controller;
    private ClipBinder? _binder;
    private AnimatorState? _state;
    private double _time;
    private bool _fresh;
    private int _plays;
    private AnimatorState? _from;
    private double _fromTime;
    private float _fadeDuration;
    private float _fadeElapsed;
    private int _slot = -1;

    /// <summary>Added to event times when comparing, so an event exactly on a frame boundary fires in that frame once.</summary>
    private const double EventTolerance = 1e-5;

    /// <summary>The states this animator plays; setting it starts the first state on the next update.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = null;
            _from = null;
        }
    }

    /// <summary>Multiplies the passing of time of every state.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>True when a controller is set.</summary>
    public bool hasController => _controller is not null;

    /// <summary>Plays a state from the given fraction of its clip (from the start when left out, unless it is already playing).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var state = FindState(stateName);
        if (state is null) return;
        _from = null;
        if (ReferenceEquals(state, _state) && float.IsNegativeInfinity(normalizedTime)) return;
        Enter(state, float.IsNegativeInfinity(normalizedTime) ? 0.0 : normalizedTime * LengthOf(state));
    }

    /// <summary>Blends into a state over a fraction of its clip's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        var state = FindState(stateName);
        if (state is null) return;
        var length = LengthOf(state);
        CrossFadeTo(state, normalizedTransitionDuration * length, float.IsNegativeInfinity(normalizedTimeOffset) ? 0.0 : normalizedTimeOffset * length);
    }

    /// <summary>Blends into a state over a number of seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        var state = FindState(stateName);
        if (state is null) return;
        CrossFadeTo(state, fixedTransitionDuration, fixedTimeOffset);
    }

    /// <summary>True when the controller has the state.</summary>
    public bool HasState(string stateName) => _controller?.FindState(stateName) is not null;

    /// <summary>True during a cross-fade.</summary>
    public bool IsInTransition(int layerIndex = 0) => _from is not null;

    /// <summary>Where the current state is.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        EnsureState();
        if (_state is null) return default;
        var length = LengthOf(_state);
        return new AnimatorStateInfo(_state.name, length > 0f ? (float)(_time / length) : 0f, length, _state.speed, _state.motion?.isLooping ?? false);
    }

    /// <summary>Advances this animator by a number of seconds now (outside the frame's own update too).</summary>
    public void Update(float deltaTime)
    {
        EnsureState();
        var state = _state;
        var clip = state?.motion;
        if (state is null || clip is null) return;
        var plays = _plays;
        var prev = _time;
        _time += (double)deltaTime * speed * state.speed;
        _binder ??= new ClipBinder(gameObject);
        if (_from is { motion: { } fromClip } from)
        {
            _fromTime += (double)deltaTime * speed * from.speed;
            _fadeElapsed += deltaTime;
            var weight = _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;
            _binder.Sample(fromClip, fromClip.WrapTime(_fromTime), 1f);
            _binder.Sample(clip, clip.WrapTime(_time), weight);
            if (weight >= 1f) _from = null;
        }
        else
        {
            _from = null;
            _binder.Sample(clip, clip.WrapTime(_time), 1f);
        }
        var includeStart = _fresh;
        _fresh = false;
        FireEvents(clip, prev, _time, includeStart, plays);
    }

    /// <summary>Runs every playing animator for the frame (the player loop calls this after Update).</summary>
    internal static void UpdateAll()
    {
        if (_holes > 0) Compact();
        var count = Playing.Count;
        if (count == 0) return;
        var dt = Time.deltaTime;
        for (var i = 0; i < count; i++)
        {
            var a = Playing[i];
            if (a is null) continue;
            try { a.Update(dt); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void ResetAll()
    {
        foreach (var a in Playing)
        {
            if (a is not null) a._slot = -1;
        }
        Playing.Clear();
        _holes = 0;
    }

    internal override void OnEngineEnable()
    {
        if (_slot >= 0) return;
        _slot = Playing.Count;
        Playing.Add(this);
    }

    internal override void OnEngineDisable()
    {
        if (_slot < 0) return;
        Playing[_slot] = null;
        _slot = -1;
        _holes++;
        _binder?.Clear();
    }

    private static void Compact()
    {
        var write = 0;
        for (var read = 0; read < Playing.Count; read++)
        {
            var a = Playing[read];
            if (a is null) continue;
            a._slot = write;
            Playing[write++] = a;
        }
        Playing.RemoveRange(write, Playing.Count - write);
        _holes = 0;
    }

    private AnimatorState? FindState(string stateName)
    {
        var state = _controller?.FindState(stateName);
        if (state is null) Debug.LogWarning($"Animator \"{name}\": no state \"{stateName}\"");
        return state;
    }

    private static float LengthOf(AnimatorState state) => state.motion?.length ?? 0f;

    private void EnsureState()
    {
        if (_state is null && _controller is { states.Count: > 0 } c) Enter(c.states[0], 0.0);
    }

    private void Enter(AnimatorState state, double time)
    {
        _state = state;
        _time = time;
        _fresh = true;
        _plays++;
    }

    private void CrossFadeTo(AnimatorState state, float duration, double offset)
    {
        EnsureState();
        if (_state is null || duration <= 0f)
        {
            _from = null;
            Enter(state, offset);
            return;
        }
        _from = _state;
        _fromTime = _time;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        Enter(state, offset);
    }

    /// <summary>
    /// Calls the events whose times lie in (prev, cur] of playing time (from prev itself when the
    /// state just began), once per pass through a looping clip. Stops when an event changes the state.
    /// </summary>
    private void FireEvents(AnimationClip clip, double prev, double cur, bool includeStart, int plays)
    {
        var events = clip.EventList;
        if (events.Count == 0 || cur < prev) return;
        var length = (double)clip.length;
        _firing.Clear();
        if (!clip.isLooping || length <= 0.0)
        {
            foreach (var e in events) Consider(e.time, e, prev, cur, includeStart);
        }
        else
        {
            var first = (long)Math.Floor(Math.Max(0.0, prev - EventTolerance) / length);
            var last = (long)Math.Floor((cur + EventTolerance) / length);
            for (var k = first; k <= last; k++)
            {
                var backwards = clip.wrapMode == WrapMode.PingPong && (k & 1) == 1;
                foreach (var e in events) Consider(k * length + (backwards ? length - e.time : e.time), e, prev, cur, includeStart);
            }
        }
        if (_firing.Count == 0) return;
        _firing.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        for (var i = 0; i < _firing.Count; i++)
        {
            AnimationEventDelivery.Deliver(this, clip, _firing[i].Event);
            if (_plays != plays || !isActiveAndEnabled) break;
        }
        _firing.Clear();
    }

    private void Consider(double at, AnimationEvent e, double prev, double cur, bool includeStart)
    {
        var after = includeStart ? at >= prev - EventTolerance : at > prev + EventTolerance;
        if (after && at <= cur + EventTolerance) _firing.Add((at, e));
    }
}
