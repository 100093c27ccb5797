namespace Finora.Engine.Animation;

/// <summary>
/// A float over time through keys, cubic (Hermite) between them. Before the first key and after
/// the last the curve holds the end values.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField]
    private Keyframe[] _keys;

    /// <summary>A curve without keys (it reads 0 everywhere).</summary>
    public AnimationCurve() => _keys = [];

    /// <summary>A curve through the keys (sorted by time).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys is null ? [] : (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>The keys in time order (a copy; assign to replace them).</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = value is null ? [] : (Keyframe[])value.Clone();
            Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    /// <summary>Number of keys.</summary>
    public int length => _keys.Length;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float duration => _keys.Length == 0 ? 0f : _keys[^1].time;

    /// <summary>Key by index.</summary>
    public Keyframe this[int index] => _keys[index];

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve with flat ends from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>The same value from timeStart to timeEnd.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key with flat tangents; returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key; returns its index (-1 when a key already sits at that time).</summary>
    public int AddKey(Keyframe key)
    {
        var i = 0;
        while (i < _keys.Length && _keys[i].time < key.time) i++;
        if (i < _keys.Length && _keys[i].time == key.time) return -1;
        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, next, i);
        next[i] = key;
        Array.Copy(_keys, i, next, i + 1, _keys.Length - i);
        _keys = next;
        return i;
    }

    /// <summary>Removes the key at an index.</summary>
    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        _keys = [.. _keys[..index], .. _keys[(index + 1)..]];
    }

    /// <summary>The curve's value at a time.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[^1].time) return keys[^1].value;
        var hi = 1;
        while (keys[hi].time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
