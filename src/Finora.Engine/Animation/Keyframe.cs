namespace Finora.Engine.Animation;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes around it.</summary>
public struct Keyframe
{
    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    /// <summary>A key with the slopes arriving at and leaving it; an infinite slope holds the value (a step).</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    /// <summary>Seconds into the clip.</summary>
    public float time;

    public float value;

    /// <summary>Slope arriving at the key.</summary>
    public float inTangent;

    /// <summary>Slope leaving the key.</summary>
    public float outTangent;
}
