using Finora.Engine;
using Finora.Engine.Physics;
using Finora.Lua;

/// <summary>
/// Turns the object's contact, trigger, pointer-hover and visibility events into calls of the
/// callbacks Lua set, one per slot. Nothing is called while the Lua manager is closed, and a restart of the
/// Lua state empties the slots that hold the old state's functions.
/// </summary>
public sealed class ColliderEx : Behaviour, ILuaCallbackHolder
{
    /// <summary>
    /// A null slot means the event is ignored. The 3D and 2D slots differ in argument type, so a
    /// callback for one kind cannot serve the other.
    /// </summary>
    public Action<Collision>? m_colEnter;
    public Action<Collision>? m_colExit;
    public Action<Collision2D>? m_col2dEnter;
    public Action<Collision2D>? m_col2dExit;
    public Action<Collider>? m_triEnter;
    public Action<Collider>? m_triExit;
    public Action<Collider2D>? m_tri2dEnter;
    public Action<Collider2D>? m_tri2dExit;
    public Action? m_mouEnter;
    public Action? m_mouExit;
    public Action? m_visible;
    public Action? m_invisible;

    /// <summary>
    /// Setting replaces the earlier callback instead of adding to it: after setting A and then B,
    /// only B runs. Passing null empties this one slot.
    /// </summary>
    public void SetCollisionEnterAction(Action<Collision>? action) => m_colEnter = action;
    public void SetCollisionExit(Action<Collision>? action) => m_colExit = action;
    public void SetCollisionEnter2DAction(Action<Collision2D>? action) => m_col2dEnter = action;
    public void SetCollisionExit2DAction(Action<Collision2D>? action) => m_col2dExit = action;
    public void SetTriggerEnterAction(Action<Collider>? action) => m_triEnter = action;
    public void SetTriggerExit(Action<Collider>? action) => m_triExit = action;
    public void SetTriggerEnter2DAction(Action<Collider2D>? action) => m_tri2dEnter = action;
    public void SetTriggerExit2DAction(Action<Collider2D>? action) => m_tri2dExit = action;
    public void SetMouseEnterAction(Action? action) => m_mouEnter = action;
    public void SetMouseExitAction(Action? action) => m_mouExit = action;
    public void SetOnVisibleAction(Action? action) => m_visible = action;
    public void SetOnInvisibleAction(Action? action) => m_invisible = action;

    /// <summary>Empties all twelve slots.</summary>
    public void ClearActions()
    {
        // Grouped by delegate type, since a chained assignment needs matching types. A new slot
        // has to be added here too, or it would keep its callback after clearing.
        m_colEnter = m_colExit = null;
        m_col2dEnter = m_col2dExit = null;
        m_triEnter = m_triExit = null;
        m_tri2dEnter = m_tri2dExit = null;
        m_mouEnter = m_mouExit = m_visible = m_invisible = null;
    }

    public void DropClosedCallbacks()
    {
        m_colEnter = LuaDelegateFactory.Live(m_colEnter);
        m_colExit = LuaDelegateFactory.Live(m_colExit);
        m_col2dEnter = LuaDelegateFactory.Live(m_col2dEnter);
        m_col2dExit = LuaDelegateFactory.Live(m_col2dExit);
        m_triEnter = LuaDelegateFactory.Live(m_triEnter);
        m_triExit = LuaDelegateFactory.Live(m_triExit);
        m_tri2dEnter = LuaDelegateFactory.Live(m_tri2dEnter);
        m_tri2dExit = LuaDelegateFactory.Live(m_tri2dExit);
        m_mouEnter = LuaDelegateFactory.Live(m_mouEnter);
        m_mouExit = LuaDelegateFactory.Live(m_mouExit);
        m_visible = LuaDelegateFactory.Live(m_visible);
        m_invisible = LuaDelegateFactory.Live(m_invisible);
    }

    /// <summary>
    /// The slot is read before the call, so a callback that replaces or clears its own slot still
    /// finishes, and the change counts from the next event.
    /// </summary>
    public override void OnCollisionEnter(Collision collision) => Call(m_colEnter, collision);
    public override void OnCollisionExit(Collision collision) => Call(m_colExit, collision);
    public override void OnCollisionEnter2D(Collision2D collision) => Call(m_col2dEnter, collision);
    public override void OnCollisionExit2D(Collision2D collision) => Call(m_col2dExit, collision);
    public override void OnTriggerEnter(Collider other) => Call(m_triEnter, other);
    public override void OnTriggerExit(Collider other) => Call(m_triExit, other);
    public override void OnTriggerEnter2D(Collider2D other) => Call(m_tri2dEnter, other);
    public override void OnTriggerExit2D(Collider2D other) => Call(m_tri2dExit, other);
    public override void OnMouseEnter() => Call(m_mouEnter);
    public override void OnMouseExit() => Call(m_mouExit);
    public override void OnBecameVisible() => Call(m_visible);
    public override void OnBecameInvisible() => Call(m_invisible);

    // Every slot holds a Lua function: none runs during or after the Lua state's shutdown.
    private static void Call<T>(Action<T>? action, T value)
    {
        // An event that comes while the slot is empty or Lua is closed is lost, not queued. An
        // exception from the callback is not caught here.
        if (action is not null && LuaMgr.IsOpen) action(value);
    }

    /// <summary>
    /// The same gate for the hover and visibility slots, which carry no value.
    /// </summary>
    private static void Call(Action? action)
    {
        if (action is not null && LuaMgr.IsOpen) action();
    }
}
