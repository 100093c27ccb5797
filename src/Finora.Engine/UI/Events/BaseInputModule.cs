namespace Finora.Engine.UI.Events;

/// <summary>
/// Turns input into events for the event system on the same object. The event system runs the
/// first module that is supported and wants to run, calling <see cref="Process"/> once a frame.
/// </summary>
public abstract class BaseInputModule : UIBehaviour
{
    private EventSystem? _eventSystem;
    private AxisEventData? _axisEventData;
    private BaseEventData? _baseEventData;

    /// <summary>Hits of the last raycast, reused every frame.</summary>
    protected readonly List<RaycastResult> m_RaycastResultCache = new();

    /// <summary>The event system this module feeds (on the same object).</summary>
    public EventSystem? eventSystem => _eventSystem == null ? (_eventSystem = GetComponent<EventSystem>()) : _eventSystem;

    /// <summary>Sends this frame's events.</summary>
    public abstract void Process();

    /// <summary>Whether the module can run on this platform.</summary>
    public virtual bool IsModuleSupported() => true;

    /// <summary>Whether the module wants to run this frame.</summary>
    public virtual bool ShouldActivateModule() => isActiveAndEnabled;

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    /// <summary>Called on every module each frame before one is chosen.</summary>
    public virtual void UpdateModule() { }

    /// <summary>True when the pointer is over an object some raycaster hits.</summary>
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    public override void OnEnable() => eventSystem?.UpdateModules();

    public override void OnDisable() => eventSystem?.UpdateModules();

    /// <summary>The first hit with an object, or an empty result.</summary>
    public static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].gameObject != null) return candidates[i];
        }
        return default;
    }

    /// <summary>The main direction of a move vector (None inside the dead zone).</summary>
    public static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (new Vector2(x, y).sqrMagnitude < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that is <paramref name="g1"/> or above it and also <paramref name="g2"/> or above it.</summary>
    public static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (g1 == null || g2 == null) return null;
        for (var t1 = g1!.transform; t1 != null; t1 = t1.parent)
        {
            for (var t2 = g2!.transform; t2 != null; t2 = t2.parent)
            {
                if (t1 == t2) return t1.gameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnterTarget"/>: exit goes to the objects left
    /// (innermost first) up to the common parent, enter to the objects entered (innermost first).
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        if (newEnterTarget == null || currentPointerData.pointerEnter == null)
        {
            ExitAll(currentPointerData);
            if (newEnterTarget == null)
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }
        if (currentPointerData.pointerEnter == newEnterTarget) return;

        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (currentPointerData.pointerEnter != null)
        {
            for (var t = currentPointerData.pointerEnter!.transform; t != null; t = t.parent)
            {
                if (commonRoot != null && commonRoot!.transform == t) break;
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.gameObject);
            }
        }
        currentPointerData.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget == null ? null : newEnterTarget!.transform; t != null && t.gameObject != commonRoot; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
            currentPointerData.hovered.Add(t.gameObject);
        }
    }

    /// <summary>Sends exit to every hovered object: up from the entered object first (innermost first), then any others.</summary>
    private static void ExitAll(PointerEventData data)
    {
        var hovered = data.hovered;
        for (var t = data.pointerEnter == null ? null : data.pointerEnter!.transform; t != null && hovered.Count > 0; t = t.parent)
        {
            if (hovered.Remove(t.gameObject)) ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
        }
        while (hovered.Count > 0)
        {
            var go = hovered[0];
            hovered.RemoveAt(0);
            ExecuteEvents.Execute(go, data, ExecuteEvents.pointerExitHandler);
        }
    }

    /// <summary>True once this module or its event system was disabled or destroyed: the rest of the frame's events are dropped.</summary>
    protected bool Stopped => !isActiveAndEnabled || eventSystem == null || !eventSystem!.isActiveAndEnabled;

    /// <summary>Reused navigation data for one move.</summary>
    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        _axisEventData ??= new AxisEventData(eventSystem);
        _axisEventData.Reset();
        _axisEventData.moveVector = new Vector2(x, y);
        _axisEventData.moveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return _axisEventData;
    }

    /// <summary>Reused plain data for submit, cancel and selection updates.</summary>
    protected virtual BaseEventData GetBaseEventData()
    {
        _baseEventData ??= new BaseEventData(eventSystem);
        _baseEventData.Reset();
        return _baseEventData;
    }
}
