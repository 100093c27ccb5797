namespace Finora.Engine.Animation;

/// <summary>A key of an object curve (sprite frames): from its time on, the member holds the object.</summary>
public struct ObjectReferenceKeyframe
{
    public ObjectReferenceKeyframe(float time, Object? value)
    {
        this.time = time;
        this.value = value;
    }

    /// <summary>Seconds into the clip.</summary>
    public float time;

    /// <summary>The object set from this time on.</summary>
    public Object? value;
}
