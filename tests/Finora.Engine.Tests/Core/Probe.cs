/*
 * Turns lifecycle callbacks into text entries that tests can compare in order. Each override hands
 * its callback name to Record, which picks the list to write to; Start, Update and OnDestroy
 * record first and only then run the test's optional action, so the entry exists even if that
 * action throws.
 */
namespace Finora.Engine.Tests.Core;

/// <summary>Records every lifecycle call as "label.Callback" and runs optional actions inside them.</summary>
public sealed class Probe : Behaviour
{
    public string Label = "?";
    public List<string>? Calls;
    public Action<Probe>? OnUpdateDo;
    public Action<Probe>? OnStartDo;
    public Action<Probe>? OnDestroyDo;

    /// <summary>Where probes record before their own list is set (Awake runs inside AddComponent).</summary>
    public static List<string>? Ambient;

    /// <summary>
    /// While Calls is null, as during the Awake inside AddComponent, entries go to Ambient and read
    /// "?.Awake" because Label is not set yet either. With both lists null the entry is dropped.
    /// </summary>
    private void Record(string what) => (Calls ?? Ambient)?.Add($"{Label}.{what}");

    public override void Awake() => Record("Awake");
    public override void OnEnable() => Record("OnEnable");
    public override void Start()
    {
        Record("Start");
        OnStartDo?.Invoke(this);
    }

    public override void Update()
    {
        Record("Update");
        OnUpdateDo?.Invoke(this);
    }

    public override void LateUpdate() => Record("LateUpdate");
    public override void FixedUpdate() => Record("FixedUpdate");
    public override void OnDisable() => Record("OnDisable");
    public override void OnDestroy()
    {
        Record("OnDestroy");
        OnDestroyDo?.Invoke(this);
    }

    public override void OnApplicationPause(bool pauseStatus) => Record($"Pause({pauseStatus})");
    public override void OnApplicationFocus(bool hasFocus) => Record($"Focus({hasFocus})");
    public override void OnApplicationQuit() => Record("Quit");
}
