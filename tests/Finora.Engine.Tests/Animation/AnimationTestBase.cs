/*
 * Shared helpers for animation tests: Clip, Event and Animated assemble a playable object, and
 * EventSink, added to the same object, logs the events that reach it. Clips become controller
 * states under their own names, so tests can pass a clip's name to Play.
 */
using Finora.Engine.Animation;
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Animation;

/// <summary>Builds animated objects: an Animator whose controller holds the given clips as states named after them.</summary>
public abstract class AnimationTestBase : EngineTestBase
{
    protected static AnimationClip Clip(string name, WrapMode wrap = WrapMode.Loop, float length = 1f)
    {
        var clip = new AnimationClip { name = name, wrapMode = wrap };
        clip.length = length;
        return clip;
    }

    /// <summary>
    /// Tests rely on the first clip given playing without a call to Play.
    /// </summary>
    protected static Animator Animated(GameObject go, params AnimationClip[] clips)
    {
        var controller = new RuntimeAnimatorController { name = "fish" };
        foreach (var c in clips) controller.AddState(c.name, c);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    /// <summary>
    /// Parameters left out keep neutral defaults, so a test sets only the one its receiver takes.
    /// </summary>
    protected static AnimationEvent Event(float time, string function, string text = "", int number = 0, float real = 0f, Object? obj = null) =>
        new() { time = time, functionName = function, stringParameter = text, intParameter = number, floatParameter = real, objectReferenceParameter = obj };
}

/// <summary>Receives animation events in every parameter form and records them with the frame they came in.</summary>
public sealed class EventSink : Behaviour
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Entries read like "2:Number(7)"; tests split at the first colon to get the frame, so keep
    /// that prefix.
    /// </summary>
    private void Record(string what) => Calls.Add($"{Time.frameCount}:{what}");

    public void Tick() => Record("Tick");
    public void Text(string s) => Record("Text(" + s + ")");
    public void Number(int n) => Record("Number(" + n + ")");
    /// <summary>
    /// The invariant culture keeps 0.5 from being written as "0,5" on some systems.
    /// </summary>
    public void Real(float f) => Record("Real(" + f.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
    public void Thing(Object o) => Record("Thing(" + o.name + ")");
    /// <summary>
    /// Takes the event itself, which must carry its clip by the time it is delivered.
    /// </summary>
    public void Whole(AnimationEvent e) => Record("Whole(" + e.stringParameter + "@" + e.time.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + e.clip!.name + ")");
}
