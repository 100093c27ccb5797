namespace Finora.Engine.Tweens;

/// <summary>
/// The live tweens and the pool of recycled ones. The player loop ticks it once per frame; killed
/// tweens leave the list (and go back to the pool) at the end of the next tick, so nothing moves
/// under a caller that kills a tween from inside a callback.
/// </summary>
internal static class TweenRegistry
{
    private static readonly List<TweenCore> Active = new(64);
    private static readonly Stack<TweenCore> Pool = new(64);
    private static int _nextId;

    /// <summary>Top-level tweens and sequences that are alive.</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var c in Active)
            {
                if (!c.Dead && c.Parent is null) n++;
            }
            return n;
        }
    }

    public static int PooledCount => Pool.Count;

    /// <summary>A blank tween, from the pool when one is free, live from this frame on.</summary>
    public static TweenCore Rent(TweenKind kind)
    {
        var core = Pool.Count > 0 ? Pool.Pop() : new TweenCore();
        core.Clear();
        core.Kind = kind;
        core.Id = NextId();
        core.Recycle = Tweening.RecycleAllByDefault;
        core.CreatedFrame = Time.frameCount;
        Active.Add(core);
        return core;
    }

    private static int NextId()
    {
        _nextId = _nextId == int.MaxValue ? 1 : _nextId + 1;
        return _nextId;
    }

    /// <summary>
    /// Advances every playing top-level tween by the frame's time (scaled, or unscaled when asked).
    /// A tween created during this frame is only put at its start; it counts time from the next frame.
    /// </summary>
    public static void Tick()
    {
        if (Active.Count == 0) return;
        var frame = Time.frameCount;
        try
        {
            // Tweens created by callbacks on the way join the end of the list and are reached too.
            for (var i = 0; i < Active.Count; i++)
            {
                var core = Active[i];
                if (core.Dead || core.Parent is not null) continue;
                if (core.Paused)
                {
                    // A paused tween still dies with its object; a playing one is checked as it updates.
                    core.TargetsAlive(new TweenGuard(core, core.Id));
                    continue;
                }
                var dt = core.CreatedFrame == frame ? 0.0 : core.Unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
                core.Advance(dt);
            }
        }
        finally
        {
            Compact();
        }
    }

    /// <summary>Kills a tween (and its nested ones); the list drops it at the next tick.</summary>
    public static void Kill(TweenCore core) => core.Kill();

    /// <summary>Kills the top-level tweens <paramref name="match"/> picks, completing them first when asked; returns how many.</summary>
    public static int KillWhere<TState>(TState state, Func<TweenCore, TState, bool> match, bool complete)
    {
        var killed = 0;
        // Callbacks may add tweens meanwhile; those are not part of this call.
        var count = Active.Count;
        for (var i = 0; i < count; i++)
        {
            var core = Active[i];
            if (core.Dead || core.Parent is not null || !match(core, state)) continue;
            killed++;
            if (complete) core.Complete();
            Kill(core);
        }
        return killed;
    }

    /// <summary>Drops killed tweens and nested ones from the list; recycled killed ones go to the pool.</summary>
    private static void Compact()
    {
        var write = 0;
        for (var read = 0; read < Active.Count; read++)
        {
            var core = Active[read];
            // Nested tweens leave the list when appended; their sequence releases them.
            if (core.Parent is not null) continue;
            if (core.Dead) Release(core);
            else Active[write++] = core;
        }
        Active.RemoveRange(write, Active.Count - write);
    }

    private static void Release(TweenCore core)
    {
        foreach (var item in core.Items)
        {
            if (item.Child is not null) Release(item.Child);
        }
        if (!core.Recycle)
        {
            core.ClearItems();
            return;
        }
        core.Clear();
        Pool.Push(core);
    }

    /// <summary>Forgets every tween without calling back (a fresh engine world).</summary>
    public static void Reset()
    {
        foreach (var core in Active)
        {
            core.Dead = true;
            core.Id = 0;
        }
        Active.Clear();
        Pool.Clear();
    }
}
