namespace Finora.Engine.Animation;

/// <summary>
/// A call placed at a time of a clip: every animator playing the clip calls the method named
/// <see cref="functionName"/> on the behaviours of its object when its time passes.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }

    /// <summary>The method called on the behaviours.</summary>
    public string functionName { get; set; } = "";

    /// <summary>Handed to a method taking a string.</summary>
    public string stringParameter { get; set; } = "";

    /// <summary>Handed to a method taking a float.</summary>
    public float floatParameter { get; set; }

    /// <summary>Handed to a method taking an int.</summary>
    public int intParameter { get; set; }

    /// <summary>Handed to a method taking an engine object.</summary>
    public Object? objectReferenceParameter { get; set; }

    /// <summary>The clip being played when the event fired (set while it is delivered).</summary>
    public AnimationClip? clip { get; internal set; }

    /// <summary>The animator that fired it (set while it is delivered).</summary>
    public Animator? animator { get; internal set; }

    /// <summary>A copy with the same time, function and parameters.</summary>
    public AnimationEvent Clone() => new()
    {
        time = time,
        functionName = functionName,
        stringParameter = stringParameter,
        floatParameter = floatParameter,
        intParameter = intParameter,
        objectReferenceParameter = objectReferenceParameter,
    };
}
