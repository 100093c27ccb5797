/*
 * Describes the UI event system and widgets to Lua and prepares the conversion of Lua functions
 * into C# listener delegates. EngineLuaClasses splices the result of All into its own list while
 * that list is first built, which is what keeps this work to a single run. All keeps no cache
 * itself: a direct second call would register the factories again and build a fresh array.
 */
using Finora.Engine;
using Finora.Engine.UI;

namespace Finora.Lua.EngineClasses;

/// <summary>
/// The UI's event system and widgets for Lua, at the top level under their engine names.
/// Events take Lua functions as listeners (<c>button.onClick:AddListener(function() ... end)</c>);
/// the same function passed to <c>RemoveListener</c> removes it, since each event's listener
/// delegate wraps the function itself.
/// </summary>
public static class UiEventLuaClasses
{
    /// <summary>The bound classes, compiled once (part of <see cref="EngineLuaClasses.All"/>).</summary>
    public static LuaClass[] All()
    {
        // Registers before any class is built, so the delegate factories are in place by the time
        // the caller receives classes whose members take listeners.
        RegisterListenerFactories();
        // Each UIEvent payload is a separate closed generic type, so each has its own entry and an
        // explicit Lua name, such as UIEvent_int for UIEvent<int>. Exposing an event with a new
        // payload takes an entry here, and its Action type needs a listener factory as well.
        return
        [
            LuaBind.Class<UIEvent>().AllPublic().Build(),
            LuaBind.Class<UIEvent<bool>>(null, "UIEvent_bool").AllPublic().Build(),
            LuaBind.Class<UIEvent<int>>(null, "UIEvent_int").AllPublic().Build(),
            LuaBind.Class<UIEvent<float>>(null, "UIEvent_float").AllPublic().Build(),
            LuaBind.Class<UIEvent<string>>(null, "UIEvent_string").AllPublic().Build(),
            LuaBind.Class<UIEvent<Vector2>>(null, "UIEvent_Vector2").AllPublic().Build(),
            LuaBind.Class<UIEvent<BaseEventData>>(null, "UIEvent_BaseEventData").AllPublic().Build(),
            LuaBind.Class(typeof(GUIUtility)).AllPublic("clipboard").Build(),

            LuaBind.Class<EventSystem>().AllPublic("Update", "Start", "OnEnable", "OnDisable", "OnApplicationFocus", "RaycastAll", "UpdateModules").Build(),
            LuaBind.Class<BaseEventData>().AllPublic().Build(),
            LuaBind.Class<PointerEventData>().AllPublic("hovered").Build(),
            LuaBind.Enum<PointerEventData.InputButton>(),
            LuaBind.Enum<PointerEventData.FramePressState>(),
            LuaBind.Class<AxisEventData>().AllPublic().Build(),
            LuaBind.Enum<MoveDirection>(),
            LuaBind.Class<RaycastResult>().AllPublic().Build(),
            LuaBind.Class<BaseRaycaster>().AllPublic("OnEnable", "OnDisable", "Raycast").Build(),
            LuaBind.Class<GraphicRaycaster>().AllPublic("Raycast").Build(),
            LuaBind.Class<BaseInputModule>().AllPublic("OnEnable", "OnDisable", "FindFirstRaycast").Build(),
            LuaBind.Class<PointerInputModule>().AllPublic().Build(),
            LuaBind.Class<StandaloneInputModule>().AllPublic().Build(),
            LuaBind.Class(typeof(ExecuteEvents)).Method(nameof(ExecuteEvents.Execute)).Method(nameof(ExecuteEvents.ExecuteHierarchy)).Build(),
            LuaBind.Class<EventTrigger>().AllPublic("triggers").Build(),
            LuaBind.Class<EventTrigger.Entry>().AllPublic().Build(),
            LuaBind.Enum<EventTriggerType>(),

            LuaBind.Class<Selectable>().AllPublic("Awake", "OnEnable", "OnDisable").Build(),
            LuaBind.Enum<Selectable.Transition>(),
            LuaBind.Class<ColorBlock>().AllPublic().Build(),
            LuaBind.Class<Navigation>().AllPublic().Build(),
            LuaBind.Enum<Navigation.Mode>(),
            LuaBind.Class<Button>().AllPublic("Update").Build(),
            LuaBind.Class<Toggle>().AllPublic("OnEnable", "OnDisable").Build(),
            LuaBind.Enum<Toggle.ToggleTransition>(),
            LuaBind.Class<ToggleGroup>().AllPublic("OnDisable").Build(),
            LuaBind.Class<Slider>().AllPublic("OnEnable").Build(),
            LuaBind.Enum<Slider.Direction>(),
            LuaBind.Class<Scrollbar>().AllPublic("OnEnable").Build(),
            LuaBind.Enum<Scrollbar.Direction>(),
            LuaBind.Class<ScrollRect>().AllPublic("OnEnable", "OnDisable", "LateUpdate", "Rebuild", "LayoutComplete", "GraphicUpdateComplete").Build(),
            LuaBind.Enum<ScrollRect.MovementType>(),
            LuaBind.Enum<ScrollRect.ScrollbarVisibility>(),
            LuaBind.Class<TMP_InputField>().AllPublic("OnDisable", "Update", "Rebuild", "LayoutComplete", "GraphicUpdateComplete").Build(),
            LuaBind.Enum<TMP_InputField.ContentType>(),
            LuaBind.Enum<TMP_InputField.LineType>(),
            LuaBind.Enum<TMP_InputField.InputType>(),
            LuaBind.Enum<TMP_InputField.CharacterValidation>(),
            LuaBind.Class<InputField>().Build(),
        ];
    }

    // Listener delegates that hold the Lua function as their target, so that RemoveListener(f)
    // finds the delegate AddListener(f) made (two wrappers of one function compare equal).
    private static void RegisterListenerFactories()
    {
        // The bool, int, float and string events bound above have no line of their own in this
        // method, so start with this call when tracing how their listeners are made.
        LuaDelegateFactory.RegisterDefaults();
        // The method group makes a delegate whose target is f itself, so two delegates made from
        // the same f are equal. Writing v => f.Call(v) inside the factory would capture f in a new
        // closure object each time; the targets would then differ and RemoveListener would not
        // match the added listener.
        LuaDelegateFactory.Register<Action<Vector2>>(f => f.Call);
        // Action<BaseEventData> is a different delegate type from Action<Vector2>, hence a
        // registration of its own; the delegate type also decides how the compiler binds Call.
        LuaDelegateFactory.Register<Action<BaseEventData>>(f => f.Call);
    }
}
