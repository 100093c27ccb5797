using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Tweens;

/// <summary>A fresh engine (and with it a fresh, uninitialised tweening package) per test, stepped by hand.</summary>
public abstract class TweenTestBase : EngineTestBase
{
    /// <summary>Frames of a quarter second: below the clock's longest frame, and exact in binary.</summary>
    protected const float Quarter = 0.25f;

    /// <summary>Callbacks and events in the order they happened.</summary>
    protected List<string> Events { get; } = new();

    protected void StepQuarters(int count = 1) => Host.Step(count, Quarter);

    /// <summary>A linear float tween of <paramref name="box"/> that records its callbacks as "name.Callback".</summary>
    protected Tween Recorded(FloatBox box, float endValue, float duration, string name = "t") =>
        Tweening.To(box.Get, box.Set, endValue, duration).SetEase(Ease.Linear)
            .OnStart(() => Events.Add(name + ".OnStart"))
            .OnComplete(() => Events.Add(name + ".OnComplete"))
            .OnKill(() => Events.Add(name + ".OnKill"));

    protected int WarningsContaining(string text) => Log.Entries.Count(e => e.Type == LogType.Warning && e.Message.Contains(text));

    protected int ErrorsContaining(string text) => Log.Entries.Count(e => e.Type == LogType.Error && e.Message.Contains(text));
}

/// <summary>A float behind a getter and setter, as a game object's field would be.</summary>
public sealed class FloatBox
{
    public float Value;
    public int Writes;

    public FloatBox(float value = 0f)
    {
        Value = value;
        Get = () => Value;
        Set = v =>
        {
            Value = v;
            Writes++;
        };
    }

    public Func<float> Get { get; }
    public Action<float> Set { get; }
}
