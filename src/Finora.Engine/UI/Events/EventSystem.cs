namespace Finora.Engine.UI.Events;

/// <summary>
/// Runs the UI's input each frame: picks the first input module that wants to run and lets it
/// turn pointers and keys into events; keeps the selected object and the drag threshold, and
/// raycasts through every enabled raycaster. The first enabled event system is <see cref="current"/>.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> Systems = new();

    private readonly List<BaseInputModule> _modules = new();
    private BaseEventData? _dummyData;
    private GameObject? _currentSelected;
    private GameObject? _firstSelected;

    /// <summary>The event system in charge (the first one enabled); assigning moves it to the front.</summary>
    public static EventSystem? current
    {
        get
        {
            Prune();
            return Systems.Count > 0 ? Systems[0] : null;
        }
        set
        {
            if (value == null) return;
            var index = Systems.IndexOf(value!);
            if (index < 0) return;
            Systems.RemoveAt(index);
            Systems.Insert(0, value!);
        }
    }

    /// <summary>Pointer movement in pixels after which a press becomes a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Whether arrow keys, Enter, Escape and Tab are turned into navigation events.</summary>
    public bool sendNavigationEvents { get; set; } = true;

    /// <summary>The object selected when the event system starts.</summary>
    public GameObject? firstSelectedGameObject { get => Alive(_firstSelected); set => _firstSelected = value; }

    /// <summary>The object that receives keyboard events (navigation, submit, cancel, typing).</summary>
    public GameObject? currentSelectedGameObject => Alive(_currentSelected);

    /// <summary>True while a selection change is sending its deselect and select events.</summary>
    public bool alreadySelecting { get; private set; }

    /// <summary>The input module running this frame.</summary>
    public BaseInputModule? currentInputModule { get; private set; }

    /// <summary>Whether the application has the focus (events are processed either way).</summary>
    public bool isFocused { get; private set; } = true;

    private BaseEventData BaseEventDataCache => _dummyData ??= new BaseEventData(this);

    /// <summary>Selects <paramref name="selected"/>: deselect goes to the old object, select to the new one.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (alreadySelecting)
        {
            Debug.LogError($"SetSelectedGameObject({(selected == null ? "null" : selected!.name)}) ignored: a selection change is already running");
            return;
        }
        if (Alive(_currentSelected) == Alive(selected)) return;
        pointer ??= BaseEventDataCache;
        alreadySelecting = true;
        try
        {
            ExecuteEvents.Execute(_currentSelected, pointer, ExecuteEvents.deselectHandler);
            _currentSelected = selected;
            ExecuteEvents.Execute(_currentSelected, pointer, ExecuteEvents.selectHandler);
        }
        finally { alreadySelecting = false; }
    }

    /// <summary>Collects the hits of every enabled raycaster under the pointer, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var raycasters = BaseRaycaster.All;
        for (var i = 0; i < raycasters.Count; i++)
        {
            var raycaster = raycasters[i];
            if (raycaster == null)
            {
                raycasters.RemoveAt(i--);
                continue;
            }
            if (!raycaster.IsActive()) continue;
            raycaster.Raycast(eventData, raycastResults);
        }
        if (raycastResults.Count > 1) raycastResults.Sort(RaycastComparer.Compare);
    }

    /// <summary>True when the pointer (-1: the mouse) is over an object of some raycaster.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerInputModule.MouseLeftId) =>
        currentInputModule != null && currentInputModule!.IsPointerOverGameObject(pointerId);

    /// <summary>Finds the input modules on this object again (after one was added or removed).</summary>
    public void UpdateModules()
    {
        GetComponents(_modules);
        _modules.RemoveAll(m => !m.isActiveAndEnabled);
    }

    public override void OnEnable()
    {
        Prune();
        if (!Systems.Contains(this)) Systems.Add(this);
        UiPointerBlocker.Register();
    }

    public override void OnDisable()
    {
        if (currentInputModule != null)
        {
            currentInputModule!.DeactivateModule();
            currentInputModule = null;
        }
        Systems.Remove(this);
    }

    public override void Start()
    {
        if (firstSelectedGameObject != null) SetSelectedGameObject(firstSelectedGameObject);
    }

    public override void OnApplicationFocus(bool hasFocus) => isFocused = hasFocus;

    public override void Update()
    {
        if (current != this) return;
        UpdateModules();
        for (var i = 0; i < _modules.Count; i++) _modules[i].UpdateModule();

        BaseInputModule? chosen = null;
        for (var i = 0; i < _modules.Count; i++)
        {
            var module = _modules[i];
            if (module.IsModuleSupported() && module.ShouldActivateModule())
            {
                chosen = module;
                break;
            }
        }
        if (chosen is null && _modules.Count > 0 && _modules[0].IsModuleSupported()) chosen = _modules[0];
        if (chosen != currentInputModule) ChangeModule(chosen);

        if (currentInputModule != null) currentInputModule!.Process();
    }

    public override string ToString() =>
        $"EventSystem selected {(currentSelectedGameObject == null ? "none" : currentSelectedGameObject!.name)} module {(currentInputModule == null ? "none" : currentInputModule!.GetType().Name)}";

    private void ChangeModule(BaseInputModule? module)
    {
        if (currentInputModule != null) currentInputModule!.DeactivateModule();
        currentInputModule = module;
        if (module != null) module!.ActivateModule();
    }

    private static void Prune() => Systems.RemoveAll(s => s == null);

    private static GameObject? Alive(GameObject? go) => go == null ? null : go;
}
