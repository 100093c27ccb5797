namespace Finora.Engine.UI.Widgets;

/// <summary>
/// An on/off switch: a click or Enter flips <see cref="isOn"/>, the check graphic shows while on,
/// and <see cref="onValueChanged"/> reports each change. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>How the check graphic appears and disappears.</summary>
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    /// <summary>The value-changed event of a toggle: the new state.</summary>
    public class ToggleEvent : UIEvent<bool> { }

    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    /// <summary>Raised with the new state on every change made by the user or by <see cref="isOn"/>.</summary>
    public ToggleEvent onValueChanged { get; set; } = new();

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic
    {
        get => _graphic == null ? null : _graphic;
        set
        {
            _graphic = value;
            PlayEffect(true);
        }
    }

    /// <summary>The group this toggle belongs to (one on at a time).</summary>
    public ToggleGroup? group
    {
        get => _group == null ? null : _group;
        set
        {
            if (_group == value) return;
            if (_group != null) _group!.UnregisterToggle(this);
            _group = value;
            if (_group != null && isActiveAndEnabled)
            {
                _group!.RegisterToggle(this);
                if (_isOn) _group.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>The state; setting it raises <see cref="onValueChanged"/> when it changes.</summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group!.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this, false);
        }
        PlayEffect(true);
    }

    public override void OnDisable()
    {
        if (_group != null) _group!.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }

    private void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        var group = this.group;
        // A group without switch-off keeps its one toggle on.
        if (!value && group != null && isActiveAndEnabled && !group!.allowSwitchOff && group.IsOnlyOneOn(this)) return;
        _isOn = value;
        if (group != null && isActiveAndEnabled && value) group!.NotifyToggleOn(this, sendCallback);
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) onValueChanged.Invoke(_isOn);
    }

    /// <summary>Seconds the check mark takes to fade in or out.</summary>
    private const float FadeSeconds = 0.1f;

    private void PlayEffect(bool instant)
    {
        var check = graphic;
        if (check == null) return;
        check!.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : FadeSeconds, true);
    }
}
