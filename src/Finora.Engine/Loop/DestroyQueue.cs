/*
 * Collects destroy requests and carries them out when Flush runs. Enqueue puts immediate requests
 * in Pending and positive delays in Delayed; Flush moves the due ones across, then passes each
 * pending object to DestroyNow, which chooses the teardown by type. Two flags on the object guard
 * against repeats: one while it is queued, one once it is destroyed.
 */
namespace Finora.Engine.Loop;

/// <summary>Destroys requested during a frame, carried out at its end (delayed ones once their time is up).</summary>
internal static class DestroyQueue
{
    private static readonly List<Object> Pending = new(64);
    private static readonly List<(Object Target, double Due)> Delayed = new();

    public static void Reset()
    {
        Pending.Clear();
        Delayed.Clear();
    }

    public static void Enqueue(Object obj, float delay)
    {
        if (delay > 0f)
        {
            // Delayed requests do not set the queued flag, so an immediate destroy can still
            // overtake them; the later one then finds the object destroyed and does nothing.
            Delayed.Add((obj, Time.timeAsDouble + delay));
            return;
        }
        if (obj.IsDestroyQueued) return;
        obj.IsDestroyQueued = true;
        Pending.Add(obj);
    }

    /// <summary>Carries out every due destroy, including ones requested by OnDestroy on the way.</summary>
    public static void Flush()
    {
        if (Delayed.Count > 0)
        {
            var now = Time.timeAsDouble;
            // Walking backwards keeps RemoveAt from shifting entries not yet visited; due objects
            // therefore join Pending last-added first.
            for (var i = Delayed.Count - 1; i >= 0; i--)
            {
                // With a delay of 0.5 requested at 2.0, the entry is due at 2.5, or up to
                // Time.Tolerance earlier.
                if (Delayed[i].Due > now + Time.Tolerance) continue;
                var target = Delayed[i].Target;
                Delayed.RemoveAt(i);
                Enqueue(target, 0f);
            }
        }
        // Count is read again on each pass, so objects appended by callbacks are destroyed in this
        // same flush.
        for (var i = 0; i < Pending.Count; i++) DestroyNow(Pending[i]);
        Pending.Clear();
    }

    public static void DestroyNow(Object obj)
    {
        obj.IsDestroyQueued = false;
        if (obj.IsDestroyedInternal) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                Debug.LogError($"cannot destroy the Transform of \"{t.name}\"; destroy the GameObject instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.IsDestroyedInternal = true;
                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b) Lifecycle.DestroyBehaviour(b);
        c.IsDestroyedInternal = true;
        c.OwnerOrNull?.Components.Remove(c);
    }

    /// <summary>The subtree is deactivated first (OnDisable throughout), then OnDestroy runs throughout, then it is gone.</summary>
    private static void DestroyGameObject(GameObject go)
    {
        if (go.ActiveInHierarchyInternal) Lifecycle.SetHierarchyActive(go, false);
        CallOnDestroy(go);
        // A callback may have destroyed this same object through a nested call, which has then
        // already detached and marked it.
        if (go.IsDestroyedInternal) return;
        go.transform.Detach();
        MarkDestroyed(go);
    }

    /// <summary>
    /// Runs depth first, a parent's behaviours before its children's, skipping those already
    /// destroyed.
    /// </summary>
    private static void CallOnDestroy(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.IsDestroyedInternal) Lifecycle.DestroyBehaviour(b);
        }
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++) CallOnDestroy(children[i].gameObject);
    }

    /// <summary>
    /// Only sets flags through the subtree; component lists and child links stay as they are, and
    /// only the root was detached.
    /// </summary>
    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyedInternal = true;
        go.ActiveInHierarchyInternal = false;
        foreach (var c in go.Components) c.IsDestroyedInternal = true;
        foreach (var child in go.transform.Children) MarkDestroyed(child.gameObject);
    }
}
