namespace Finora.Engine.UI.Events;

/// <summary>Data of an event sent by the event system: who sent it, and whether a handler used it.</summary>
public class BaseEventData
{
    private readonly EventSystem? _eventSystem;

    public BaseEventData(EventSystem? eventSystem) => _eventSystem = eventSystem;

    /// <summary>True once a handler called <see cref="Use"/>; later handlers and the input module may then skip it.</summary>
    public bool used { get; private set; }

    /// <summary>The input module of the event system that sent the event.</summary>
    public BaseInputModule? currentInputModule => _eventSystem == null ? null : _eventSystem!.currentInputModule;

    /// <summary>The object the event system has selected.</summary>
    public GameObject? selectedObject
    {
        get => _eventSystem == null ? null : _eventSystem!.currentSelectedGameObject;
        set => _eventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>Marks the event used.</summary>
    public void Use() => used = true;

    /// <summary>Clears <see cref="used"/> before the data is sent again.</summary>
    public virtual void Reset() => used = false;
}
