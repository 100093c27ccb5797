/*
 * Routes a due animation event to the methods of one game object. Deliver walks the object's live
 * behaviours, lets Pick choose one overload and its argument for each, and invokes it; Animator
 * calls Deliver once for each event passed.
 */
using System.Reflection;

namespace Finora.Engine.Animation;

/// <summary>
/// Calls an animation event's function on the behaviours of the animator's object. A method may
/// take nothing, the event itself, or the event's float, int, string or object parameter.
/// </summary>
internal static class AnimationEventDelivery
{
    public static void Deliver(Animator animator, AnimationClip clip, AnimationEvent evt)
    {
        var go = animator.OwnerOrNull;
        if (go is null || go.IsDestroyedInternal) return;
        // Set before the calls, because a method taking the event itself reads both from this same
        // instance.
        evt.clip = clip;
        evt.animator = animator;
        var received = false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Tested right before each call, so a behaviour destroyed by an earlier receiver is
            // skipped.
            if (components[i] is not Behaviour b || b.IsDestroyedInternal || !b.Live) continue;
            var method = Pick(MessageDispatcher.Resolve(b.GetType(), evt.functionName, publicOnly: false), evt, out var argument);
            if (method is null) continue;
            received = true;
            MessageDispatcher.Invoke(b, method, argument);
        }
        if (!received) Debug.LogWarning($"animation event \"{evt.functionName}\" of clip \"{clip.name}\" has no receiver on \"{go.name}\"");
    }

    /// <summary>
    /// The first candidate whose first parameter fits wins, and a parameterless one is only the
    /// fallback: with Hit() and Hit(int), Hit(int) is called in either order.
    /// </summary>
    private static MethodInfo? Pick(MethodInfo[] candidates, AnimationEvent evt, out object? argument)
    {
        MethodInfo? parameterless = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                parameterless ??= m;
                continue;
            }
            // A null object reference fits a parameter of any engine object type; a set one must
            // be an instance of it.
            var type = ps[0].ParameterType;
            if (type == typeof(AnimationEvent)) argument = evt;
            else if (type == typeof(float)) argument = evt.floatParameter;
            else if (type == typeof(int)) argument = evt.intParameter;
            else if (type == typeof(string)) argument = evt.stringParameter;
            else if (typeof(Object).IsAssignableFrom(type) && (evt.objectReferenceParameter is null || type.IsInstanceOfType(evt.objectReferenceParameter))) argument = evt.objectReferenceParameter;
            else continue;
            return m;
        }
        argument = null;
        return parameterless;
    }
}
