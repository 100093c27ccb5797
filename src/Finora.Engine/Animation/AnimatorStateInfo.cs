namespace Finora.Engine.Animation;

/// <summary>Where an animator is in its current state.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name;

    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        _name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>Passes through the clip so far: 1.5 is half way through the second pass.</summary>
    public float normalizedTime { get; }

    /// <summary>The clip's length in seconds.</summary>
    public float length { get; }

    /// <summary>The state's speed.</summary>
    public float speed { get; }

    /// <summary>True when the clip loops.</summary>
    public bool loop { get; }

    /// <summary>True when the state has the name.</summary>
    public bool IsName(string name) => _name == name;
}
