namespace Finora.Engine.Loop;

/// <summary>
/// Carries out activation, enabling, starting and destruction of behaviours and keeps the
/// per-callback lists the player loop walks. Every callback is guarded: an exception is
/// logged and the engine carries on.
/// </summary>
internal static class Lifecycle
{
    public static readonly BehaviourList UpdateList = new(LoopListKind.Update);
    public static readonly BehaviourList LateUpdateList = new(LoopListKind.LateUpdate);
    public static readonly BehaviourList FixedUpdateList = new(LoopListKind.FixedUpdate);

    /// <summary>Awake behaviours that listen for pause, focus or quit.</summary>
    public static readonly BehaviourList ApplicationList = new(LoopListKind.Application);

    private static readonly List<Behaviour> StartQueue = new(256);

    /// <summary>Nesting of application-event deliveries; the list is only squeezed by the outermost.</summary>
    private static int _delivering;

    public static void Reset()
    {
        UpdateList.Clear();
        LateUpdateList.Clear();
        FixedUpdateList.Clear();
        ApplicationList.Clear();
        StartQueue.Clear();
        _delivering = 0;
    }

    /// <summary>Runs Start for behaviours enabled since the last call, including ones enabled by those Starts.</summary>
    public static void RunPendingStarts()
    {
        for (var i = 0; i < StartQueue.Count; i++)
        {
            var b = StartQueue[i];
            b.StartQueued = false;
            if (!b.Live || b.Started || b.IsDestroyedInternal) continue;
            b.Started = true;
            if (b.Callbacks.Has(LifecycleCallbacks.Start))
            {
                try { b.Start(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            if (b.Live) RegisterLoops(b);
        }
        StartQueue.Clear();
    }

    /// <summary>Brings a behaviour on an active object to life: Awake once, then OnEnable if enabled.</summary>
    public static void Activate(Behaviour b)
    {
        if (b.IsDestroyedInternal) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            if (b.Callbacks.Has(LifecycleCallbacks.Application)) ApplicationList.Add(b);
            if (b.Callbacks.Has(LifecycleCallbacks.Awake))
            {
                try { b.Awake(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        var go = b.OwnerOrNull;
        if (b.enabled && !b.Live && !b.IsDestroyedInternal && go is not null && go.ActiveInHierarchyInternal)
        {
            Enable(b);
        }
    }

    public static void OnEnabledChanged(Behaviour b)
    {
        var go = b.OwnerOrNull;
        if (go is null || !b.Awoken || b.IsDestroyedInternal || !go.ActiveInHierarchyInternal) return;
        if (b.enabled && !b.Live) Enable(b);
        else if (!b.enabled && b.Live) Disable(b);
    }

    private static void Enable(Behaviour b)
    {
        b.Live = true;
        try { b.OnEngineEnable(); }
        catch (Exception e) { Debug.LogException(e); }
        if (b.Callbacks.Has(LifecycleCallbacks.OnEnable))
        {
            try { b.OnEnable(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (!b.Live) return;
        if (b.Started) RegisterLoops(b);
        else if (!b.StartQueued)
        {
            b.StartQueued = true;
            StartQueue.Add(b);
        }
    }

    private static void Disable(Behaviour b)
    {
        b.Live = false;
        UnregisterLoops(b);
        if (b.Callbacks.Has(LifecycleCallbacks.OnDisable))
        {
            try { b.OnDisable(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        try { b.OnEngineDisable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void RegisterLoops(Behaviour b)
    {
        var callbacks = b.Callbacks;
        if (callbacks.Has(LifecycleCallbacks.Update)) UpdateList.Add(b);
        if (callbacks.Has(LifecycleCallbacks.LateUpdate)) LateUpdateList.Add(b);
        if (callbacks.Has(LifecycleCallbacks.FixedUpdate)) FixedUpdateList.Add(b);
    }

    private static void UnregisterLoops(Behaviour b)
    {
        UpdateList.Remove(b);
        LateUpdateList.Remove(b);
        FixedUpdateList.Remove(b);
    }

    /// <summary>
    /// Propagates a change of activeInHierarchy through the subtree, parent before children:
    /// Awake / OnEnable on activation, OnDisable and frame-task stop on deactivation.
    /// </summary>
    public static void SetHierarchyActive(GameObject go, bool active)
    {
        go.ActiveInHierarchyInternal = active;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyedInternal) continue;
            if (active)
            {
                if (!go.ActiveInHierarchyInternal) return;
                Activate(b);
            }
            else
            {
                if (b.Live) Disable(b);
                b.StopAllFrameTasks();
            }
        }
        if (go.ActiveInHierarchyInternal != active) return;
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeSelf && child.ActiveInHierarchyInternal != active && !child.IsDestroyedInternal)
            {
                SetHierarchyActive(child, active);
            }
        }
    }

    /// <summary>Destroys one behaviour: OnDisable if live, frame tasks stopped, OnDestroy if it was awake.</summary>
    public static void DestroyBehaviour(Behaviour b)
    {
        if (b.Live) Disable(b);
        b.StopAllFrameTasks();
        if (b.Awoken)
        {
            ApplicationList.Remove(b);
            if (b.Callbacks.Has(LifecycleCallbacks.OnDestroy))
            {
                try { b.OnDestroy(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    /// <summary>Delivers pause, focus or quit to every awake, live behaviour that listens for it.</summary>
    public static void DeliverApplicationEvent(LifecycleCallbacks which, bool value)
    {
        var list = ApplicationList;
        if (_delivering == 0) list.Compact();
        _delivering++;
        try
        {
            DeliverTo(list, which, value);
        }
        finally
        {
            _delivering--;
        }
    }

    private static void DeliverTo(BehaviourList list, LifecycleCallbacks which, bool value)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || b.IsDestroyedInternal || !b.Callbacks.Has(which)) continue;
            try
            {
                switch (which)
                {
                    case LifecycleCallbacks.OnApplicationPause: b.OnApplicationPause(value); break;
                    case LifecycleCallbacks.OnApplicationFocus: b.OnApplicationFocus(value); break;
                    default: b.OnApplicationQuit(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
