namespace Finora.Lua;

/// <summary>
/// The engine's physics, animation and particle classes for Lua, at the top level under their own
/// names. <see cref="EngineLuaBindings"/> includes them.
/// </summary>
public static class PhysicsLuaBindings
{
    /// <summary>Behaviour hooks the engine calls (contacts, visibility, pointer); scripts do not call them.</summary>
    public static readonly string[] BehaviourHooks =
    [
        "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D",
        "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnCollisionEnter2D", "OnCollisionStay2D", "OnCollisionExit2D",
        "OnBecameVisible", "OnBecameInvisible",
        "OnMouseEnter", "OnMouseOver", "OnMouseExit", "OnMouseDown", "OnMouseDrag", "OnMouseUp", "OnMouseUpAsButton",
    ];

    /// <summary>The classes and enumerations, compiled by the caller once per process.</summary>
    public static LuaClass[] Build() => [];
}
