using System.Collections;

namespace Finora.Engine.Core;

/// <summary>
/// A component with a lifecycle. The player loop calls only the callbacks a type overrides:
/// Awake once when first active, OnEnable / OnDisable on each change of enabled-and-active,
/// Start before the first Update, then Update, LateUpdate and FixedUpdate each frame or step,
/// OnDestroy when destroyed after having been awake.
/// </summary>
public partial class Behaviour : Component
{
    private bool _enabled = true;

    internal readonly LifecycleCallbacks Callbacks;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;

    /// <summary>Enabled and in an active hierarchy: OnEnable has run and OnDisable has not yet.</summary>
    internal bool Live;

    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int ApplicationSlot = -1;

    /// <summary>Frame tasks started on this behaviour and still running.</summary>
    internal List<FrameTask>? RunningTasks;

    public Behaviour() => Callbacks = LifecycleCallbackTable.For(GetType());

    /// <summary>Enabled behaviours on active objects receive Update and the other frame callbacks.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneVersion.StateChanged();
            Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => Live && !IsDestroyedInternal;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool pauseStatus) { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a frame task: runs the routine now up to its first yield, then resumes it as its
    /// yields say. It stops when this behaviour's object is deactivated or destroyed.
    /// </summary>
    public FrameTask StartFrameTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, routine);
        if (IsDestroyedInternal || OwnerOrNull is null || !OwnerOrNull.activeInHierarchy)
        {
            Debug.LogError($"frame task not started: \"{name}\" ({GetType().Name}) is inactive or destroyed");
            task.Stop();
            return task;
        }
        (RunningTasks ??= new List<FrameTask>()).Add(task);
        task.Resume();
        return task;
    }

    /// <summary>Stops a task of this behaviour; tasks waiting on it continue.</summary>
    public void StopFrameTask(FrameTask? task)
    {
        if (task is null || !ReferenceEquals(task.Owner, this)) return;
        task.Stop();
    }

    public void StopAllFrameTasks()
    {
        var tasks = RunningTasks;
        if (tasks is null) return;
        while (tasks.Count > 0) tasks[^1].Stop();
    }

    /// <summary>Engine-side enable hook, before OnEnable (renderer and camera registration).</summary>
    internal virtual void OnEngineEnable() { }

    /// <summary>Engine-side disable hook, after OnDisable.</summary>
    internal virtual void OnEngineDisable() { }
}
