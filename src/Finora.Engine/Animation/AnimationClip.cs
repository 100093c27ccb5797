namespace Finora.Engine.Animation;

/// <summary>
/// An animation asset: curves on members of the animated object and its children, object curves
/// (sprite frames), and events. Clips are shared: events added at run time reach every animator
/// that plays the clip.
/// </summary>
public sealed class AnimationClip : Object
{
    private readonly List<CurveBinding> _bindings = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    /// <summary>Frames per second the clip was authored at (event times step by its frames).</summary>
    public float frameRate { get; set; } = 60f;

    /// <summary>What the clip does past its end.</summary>
    public WrapMode wrapMode { get; set; }

    /// <summary>True when the clip starts again at its end (loop or ping-pong).</summary>
    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Seconds: the last key's time unless set explicitly.</summary>
    public float length
    {
        get
        {
            if (_length is { } l) return l;
            var max = 0f;
            foreach (var b in _bindings) max = MathF.Max(max, b.Duration);
            return max;
        }
        set => _length = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "length cannot be negative");
    }

    /// <summary>True without curves.</summary>
    public bool empty => _bindings.Count == 0;

    /// <summary>The events in time order (a copy; assign to replace them all).</summary>
    public AnimationEvent[] events
    {
        get => _events.ToArray();
        set
        {
            _events.Clear();
            if (value is null) return;
            foreach (var e in value) AddEvent(e);
        }
    }

    /// <summary>Bumped when curves change, so animators bind them again.</summary>
    internal int Version { get; private set; }

    internal List<CurveBinding> Bindings => _bindings;

    internal List<AnimationEvent> EventList => _events;

    /// <summary>Adds an event, kept in time order after events at the same time.</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (string.IsNullOrEmpty(evt.functionName)) throw new ArgumentException("an animation event needs a function name", nameof(evt));
        var i = _events.Count;
        while (i > 0 && _events[i - 1].time > evt.time) i--;
        _events.Insert(i, evt);
    }

    /// <summary>Sets (or with null removes) the float curve of a member path on a component type.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        SetCurve(relativePath, SerializationTypes.GetName(type), propertyName, curve);
    }

    /// <summary>Sets (or with null removes) the float curve of a member path on a component named as in documents ("Transform", "SpriteRenderer").</summary>
    public void SetCurve(string relativePath, string typeName, string propertyName, AnimationCurve? curve)
    {
        var binding = Binding(relativePath, typeName, propertyName, curve is not null);
        if (binding is null) return;
        if (curve is null) _bindings.Remove(binding);
        else
        {
            binding.Curve = curve;
            binding.ObjectKeys = null;
        }
        Version++;
    }

    /// <summary>Sets (or with null removes) an object curve, e.g. the sprite frames of a SpriteRenderer.</summary>
    public void SetObjectReferenceCurve(string relativePath, string typeName, string propertyName, ObjectReferenceKeyframe[]? keys)
    {
        var binding = Binding(relativePath, typeName, propertyName, keys is not null);
        if (binding is null) return;
        if (keys is null) _bindings.Remove(binding);
        else
        {
            var sorted = (ObjectReferenceKeyframe[])keys.Clone();
            Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
            binding.ObjectKeys = sorted;
            binding.Curve = null;
        }
        Version++;
    }

    /// <summary>Removes every curve.</summary>
    public void ClearCurves()
    {
        _bindings.Clear();
        Version++;
    }

    /// <summary>Poses an object as the clip is at a time (the wrap mode applies).</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        ArgumentNullException.ThrowIfNull(go);
        new ClipBinder(go).Sample(this, WrapTime(time), 1f);
    }

    /// <summary>The time within the clip that a playing time maps to under the wrap mode.</summary>
    public float WrapTime(double time)
    {
        var len = (double)length;
        if (len <= 0.0) return 0f;
        switch (wrapMode)
        {
            case WrapMode.Loop:
                var r = time % len;
                return (float)(r < 0 ? r + len : r);
            case WrapMode.PingPong:
                var p = time % (2 * len);
                if (p < 0) p += 2 * len;
                return (float)(p <= len ? p : 2 * len - p);
            default:
                return (float)Math.Clamp(time, 0.0, len);
        }
    }

    private CurveBinding? Binding(string relativePath, string typeName, string propertyName, bool create)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        relativePath ??= "";
        foreach (var b in _bindings)
        {
            if (b.Path == relativePath && b.TypeName == typeName && b.Property == propertyName) return b;
        }
        if (!create) return null;
        var added = new CurveBinding(relativePath, typeName, propertyName);
        _bindings.Add(added);
        return added;
    }
}
