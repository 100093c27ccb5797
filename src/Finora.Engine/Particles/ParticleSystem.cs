namespace Finora.Engine.Particles;

/// <summary>
/// Emits and moves particles each frame (in Update): a rate over time plus bursts per cycle, from
/// a cone, circle or box, with start values, gravity, and size and colour over lifetime. Particle
/// storage is allocated for <see cref="MainModule.maxParticles"/> once, so a running system
/// allocates nothing. A <see cref="ParticleSystemRenderer"/> on the same object draws them.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    private Particle[] _particles = [];
    private int _count;
    private double _time;

    /// <summary>Particles owed by the rate, carried between frames (a slow rate emits one every few frames).</summary>
    private double _emitDebt;

    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private bool _started;
    private Random _random = new(1);
    private uint _seed = 1;

    /// <summary>Cycle, start values and limits.</summary>
    public MainModule main { get; set; } = new();

    /// <summary>Rate and bursts.</summary>
    public EmissionModule emission { get; set; } = new();

    /// <summary>Where particles start.</summary>
    public ShapeModule shape { get; set; } = new();

    /// <summary>Size over each particle's life.</summary>
    public SizeOverLifetimeModule sizeOverLifetime { get; set; } = new();

    /// <summary>Colour over each particle's life.</summary>
    public ColorOverLifetimeModule colorOverLifetime { get; set; } = new();

    /// <summary>Seed of the random start values; setting it restarts the sequence.</summary>
    public uint randomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random((int)value);
        }
    }

    /// <summary>Playing: emitting, or waiting for its last particles to die after Stop.</summary>
    public bool isPlaying => _playing && !_paused;

    /// <summary>Emitting new particles.</summary>
    public bool isEmitting => _playing && _emitting && !_paused;

    public bool isPaused => _paused;

    public bool isStopped => !_playing && !_paused;

    /// <summary>Live particles.</summary>
    public int particleCount => _count;

    /// <summary>Seconds into the current cycle (including the start delay).</summary>
    public float time => (float)_time;

    /// <summary>The live particles (the storage itself: read the first <see cref="particleCount"/>).</summary>
    internal Particle[] Particles => _particles;

    /// <summary>Starts (or resumes) emitting from the start of a cycle.</summary>
    public void Play(bool withChildren = true)
    {
        if (!_paused || !_playing) _time = 0;
        _playing = true;
        _emitting = true;
        _paused = false;
        _emitDebt = 0.0;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    /// <summary>Stops emitting; live particles finish unless the behaviour says clear.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _emitting = false;
        _paused = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (_count == 0) _playing = false;
        if (withChildren) ForChildren(p => p.Stop(false, stopBehavior));
    }

    /// <summary>Freezes the particles where they are until Play.</summary>
    public void Pause(bool withChildren = true)
    {
        if (_playing) _paused = true;
        if (withChildren) ForChildren(static p => p.Pause(false));
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) EmitOne();
    }

    /// <summary>True while playing or while particles live.</summary>
    public bool IsAlive(bool withChildren = true) => _playing || _count > 0;

    /// <summary>Advances the system by a number of seconds now.</summary>
    public void Simulate(float t)
    {
        if (t > 0f) Advance(t);
    }

    public override void Start()
    {
        if (!_started && main.playOnAwake) Play(false);
        _started = true;
    }

    public override void Update()
    {
        if (_paused) return;
        Advance(Time.deltaTime * main.simulationSpeed);
    }

    private void Advance(float dt)
    {
        EnsureCapacity();
        Age(dt);
        if (!_playing) return;
        if (_emitting) EmitFor(dt);
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EnsureCapacity()
    {
        var max = Math.Max(0, main.maxParticles);
        if (_particles.Length == max) return;
        Array.Resize(ref _particles, max);
        _count = Math.Min(_count, max);
    }

    private void Age(float dt)
    {
        var gravity = Physics.Physics.gravity * (main.gravityModifier * dt);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.startLifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity += gravity;
            p.position += p.velocity * dt;
        }
    }

    /// <summary>A debt this close below a whole particle counts as that particle (frame times are floats).</summary>
    private const double EmitTolerance = 1e-6;

    private void EmitFor(float dt)
    {
        var m = main;
        var prev = _time;
        _time += dt;
        var delay = (double)m.startDelay;
        if (_time < delay) return;
        var duration = Math.Max(1e-3, m.duration);
        var from = Math.Max(0.0, prev - delay);
        var to = _time - delay;
        if (!m.loop && to >= duration)
        {
            to = duration;
            _emitting = false;
        }
        if (emission.enabled)
        {
            // Summed in double: a float debt loses a particle when many small shares should add up to one.
            _emitDebt += (to - from) * emission.rateOverTime;
            var whole = (int)Math.Floor(_emitDebt + EmitTolerance);
            _emitDebt -= whole;
            for (var i = 0; i < whole; i++) EmitOne();
            EmitBursts(from, to, duration);
        }
        if (m.loop && to >= duration) _time -= duration;
    }

    /// <summary>Bursts whose times fall in [from, to) of the cycle (a cycle that wrapped is split at its end).</summary>
    private void EmitBursts(double from, double to, double duration)
    {
        var bursts = emission.bursts;
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(1, burst.cycleCount);
            for (var c = 0; c < cycles; c++)
            {
                var at = burst.time + c * (double)Math.Max(0f, burst.repeatInterval);
                if (at >= duration) break;
                var hit = (at >= from && at < to) || (to > duration && at < to - duration);
                if (hit) Emit(burst.count);
            }
        }
    }

    private void EmitOne()
    {
        EnsureCapacity();
        if (_count >= _particles.Length) return;
        var m = main;
        Vector3 position;
        Vector3 direction;
        Shape(out position, out direction);
        var velocity = direction * m.startSpeed;
        if (m.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var t = transform;
            position = t.TransformPoint(position);
            velocity = t.TransformVector(velocity);
        }
        _particles[_count++] = new Particle
        {
            position = position,
            velocity = velocity,
            startLifetime = MathF.Max(1e-4f, m.startLifetime),
            startSize = m.startSize,
            rotation = m.startRotation,
            startColor = m.startColor,
        };
    }

    /// <summary>A start point and unit direction in local space.</summary>
    private void Shape(out Vector3 position, out Vector3 direction)
    {
        var s = shape;
        position = Vector3.zero;
        direction = Vector3.up;
        if (!s.enabled) return;
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Circle:
                var angle = _random.NextSingle() * MathF.PI * 2f;
                var r = s.radius * MathF.Sqrt(_random.NextSingle());
                direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                position = direction * r;
                break;
            case ParticleSystemShapeType.Box:
                position = new Vector3((_random.NextSingle() - 0.5f) * s.scale.x, (_random.NextSingle() - 0.5f) * s.scale.y, (_random.NextSingle() - 0.5f) * s.scale.z);
                break;
            default:
                var spread = (_random.NextSingle() * 2f - 1f) * s.angle * Mathf.Deg2Rad;
                var across = _random.NextSingle() * 2f - 1f;
                position = new Vector3(across * s.radius, 0f, 0f);
                direction = new Vector3(MathF.Sin(spread), MathF.Cos(spread), 0f);
                break;
        }
    }

    /// <summary>Size and colour of a particle now, lifetime modules applied.</summary>
    internal void Current(in Particle p, out float size, out Color color)
    {
        var life = p.age / p.startLifetime;
        size = p.startSize;
        color = p.startColor;
        if (sizeOverLifetime is { enabled: true } s) size *= s.size.Evaluate(life);
        if (colorOverLifetime is { enabled: true } c) color *= c.color.Evaluate(life);
    }

    /// <summary>Runs the action on the systems of every descendant object.</summary>
    private void ForChildren(Action<ParticleSystem> action) => ForDescendants(transform, action);

    private static void ForDescendants(Transform parent, Action<ParticleSystem> action)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var components = child.gameObject.Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is ParticleSystem p && !p.IsDestroyedInternal) action(p);
            }
            ForDescendants(child, action);
        }
    }
}
