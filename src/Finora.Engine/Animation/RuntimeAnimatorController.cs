namespace Finora.Engine.Animation;

/// <summary>The states an <see cref="Animator"/> can play; the first is the default state.</summary>
[Serializable]
public sealed class RuntimeAnimatorController
{
    /// <summary>A name for logs and tools.</summary>
    public string name = "";

    /// <summary>The states in order; the first plays when the animator starts.</summary>
    public List<AnimatorState> states = new();

    /// <summary>The clips of the states, in state order, each once.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (var s in states)
            {
                if (s.motion is { } clip && !clips.Contains(clip)) clips.Add(clip);
            }
            return clips.ToArray();
        }
    }

    /// <summary>Adds a state that plays the clip; returns it.</summary>
    public AnimatorState AddState(string stateName, AnimationClip? clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        var state = new AnimatorState { name = stateName, motion = clip };
        states.Add(state);
        return state;
    }

    /// <summary>The state with the name, or null.</summary>
    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states)
        {
            if (s.name == stateName) return s;
        }
        return null;
    }
}
