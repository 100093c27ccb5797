/*
 * Delivers one visibility or pointer event to the behaviours of a single object by mapping an enum
 * value to a virtual method call. Delivery is synchronous, in component order; Renderer uses it,
 * for example, to report BecameInvisible while it is being disabled.
 */
namespace Finora.Engine;

/// <summary>The scene hooks without arguments (visibility and pointer).</summary>
internal enum ObjectHook
{
    BecameVisible,
    BecameInvisible,
    MouseEnter,
    MouseOver,
    MouseExit,
    MouseDown,
    MouseDrag,
    MouseUp,
    MouseUpAsButton,
}

/// <summary>Calls a scene hook on every live behaviour of an active object; a throwing hook is logged.</summary>
internal static class ObjectHooks
{
    public static void Send(GameObject? go, ObjectHook hook)
    {
        if (go is null || go.IsDestroyedInternal || !go.ActiveInHierarchyInternal) return;
        var components = go.Components;
        // The index loop rereads Count on each pass because a hook may add components, which would
        // make a foreach throw.
        for (var i = 0; i < components.Count; i++)
        {
            // Checked per component, since an earlier hook may have disabled or destroyed a later
            // one.
            if (components[i] is not Behaviour b || !b.Live || b.IsDestroyedInternal) continue;
            try
            {
                switch (hook)
                {
                    case ObjectHook.BecameVisible: b.OnBecameVisible(); break;
                    case ObjectHook.BecameInvisible: b.OnBecameInvisible(); break;
                    case ObjectHook.MouseEnter: b.OnMouseEnter(); break;
                    case ObjectHook.MouseOver: b.OnMouseOver(); break;
                    case ObjectHook.MouseExit: b.OnMouseExit(); break;
                    case ObjectHook.MouseDown: b.OnMouseDown(); break;
                    case ObjectHook.MouseDrag: b.OnMouseDrag(); break;
                    case ObjectHook.MouseUp: b.OnMouseUp(); break;
                    // Takes MouseUpAsButton, and would also take a new enum member that has no
                    // case of its own.
                    default: b.OnMouseUpAsButton(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
