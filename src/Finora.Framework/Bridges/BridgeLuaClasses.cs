/*
 * Describes to the Lua binding layer which bridge methods scripts may call, one class description
 * per bridge behaviour. Each chain opens with LuaBind.Class, names its methods one at a time and
 * ends with Build, which yields the LuaClass. The names come from nameof, so renaming a bridge
 * method in C# also changes the name given to the binder.
 */
using Finora.Lua;

namespace Pelo;

/// <summary>The Lua-visible event bridges of colliders and animations (top level).</summary>
internal static class BridgeLuaClasses
{
    /// <summary>
    /// Builds new descriptions on each call. A bridge method missing from its chain is not
    /// registered here, as with the engine event overrides; RemoveEvent is named once although it
    /// has two overloads.
    /// </summary>
    public static IEnumerable<LuaClass> All() =>
    [
        LuaBind.Class<ColliderEx>("")
            .Method(nameof(ColliderEx.ClearActions))
            .Method(nameof(ColliderEx.SetCollisionEnterAction)).Method(nameof(ColliderEx.SetCollisionExit))
            .Method(nameof(ColliderEx.SetCollisionEnter2DAction)).Method(nameof(ColliderEx.SetCollisionExit2DAction))
            .Method(nameof(ColliderEx.SetTriggerEnterAction)).Method(nameof(ColliderEx.SetTriggerExit))
            .Method(nameof(ColliderEx.SetTriggerEnter2DAction)).Method(nameof(ColliderEx.SetTriggerExit2DAction))
            .Method(nameof(ColliderEx.SetMouseEnterAction)).Method(nameof(ColliderEx.SetMouseExitAction))
            .Method(nameof(ColliderEx.SetOnVisibleAction)).Method(nameof(ColliderEx.SetOnInvisibleAction))
            .Build(),

        LuaBind.Class<HitLuaControl>("")
            .Method(nameof(HitLuaControl.initTriggerEnterHandler)).Method(nameof(HitLuaControl.initTriggerTriggerExitHandler))
            .Build(),

        LuaBind.Class<LuaAniamtionEvent>("")
            .Method(nameof(LuaAniamtionEvent.Get)).Method(nameof(LuaAniamtionEvent.Remove))
            .Method(nameof(LuaAniamtionEvent.AddEvent1)).Method(nameof(LuaAniamtionEvent.AddEvent2))
            .Method(nameof(LuaAniamtionEvent.RemoveEvent)).Method(nameof(LuaAniamtionEvent.RemoveAllEvent))
            .Method(nameof(LuaAniamtionEvent.Print))
            .Build(),
    ];
}
