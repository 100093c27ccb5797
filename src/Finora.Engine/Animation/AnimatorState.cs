namespace Finora.Engine.Animation;

/// <summary>A named state of an animator controller: the clip it plays and at what speed.</summary>
[Serializable]
public sealed class AnimatorState
{
    /// <summary>The name Play and CrossFade use.</summary>
    public string name = "";

    /// <summary>The clip played in this state.</summary>
    public AnimationClip? motion;

    /// <summary>Multiplies the animator's speed in this state.</summary>
    public float speed = 1f;
}
