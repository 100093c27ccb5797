namespace Finora.Engine.UI.Widgets;

/// <summary>
/// Base of the interactive widgets: tracks the pointer and the selection, tints its target
/// graphic for the resulting state, and moves the selection on arrow keys to the selectable
/// its navigation names or finds in that direction.
/// </summary>
public class Selectable : UIBehaviour,
    IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>How the target graphic shows the state.</summary>
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    /// <summary>The state shown.</summary>
    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    private static readonly List<Selectable> Enabled = new();

    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private Transition _transition = Transition.ColorTint;

    /// <summary>The enabled selectables on active objects, in enabling order.</summary>
    public static Selectable[] allSelectablesArray
    {
        get
        {
            Prune();
            return Enabled.ToArray();
        }
    }

    /// <summary>How many selectables are enabled.</summary>
    public static int allSelectableCount
    {
        get
        {
            Prune();
            return Enabled.Count;
        }
    }

    /// <summary>Whether the widget reacts to the pointer and keys; off shows the disabled tint.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current is { } system && system.currentSelectedGameObject == OwnerOrNull) system.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    /// <summary>The graphic tinted for the state (the object's own graphic when none was set).</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic == null ? null : _targetGraphic;
        set
        {
            if (_targetGraphic == value) return;
            ClearTint();
            _targetGraphic = value;
            OnSetProperty();
        }
    }

    public Transition transition
    {
        get => _transition;
        set
        {
            if (_transition == value) return;
            _transition = value;
            if (value == Transition.None) ClearTint();
            OnSetProperty();
        }
    }

    public ColorBlock colors
    {
        get => _colors;
        set { _colors = value; OnSetProperty(); }
    }

    public Navigation navigation { get; set; } = Navigation.defaultNavigation;

    /// <summary>The pointer is over the widget.</summary>
    protected bool isPointerInside { get; private set; }

    /// <summary>The left button went down on the widget and is still held.</summary>
    protected bool isPointerDown { get; private set; }

    /// <summary>The widget is the event system's selected object.</summary>
    protected bool hasSelection { get; private set; }

    /// <summary>The state shown now.</summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable, enabled on an active object and not turned off by a <see cref="CanvasGroup"/> above.</summary>
    public virtual bool IsInteractable() => _interactable && IsActive() && CanvasGroup.AllowsInteraction(transform);

    /// <summary>A canvas group above changed: shows the state again, dropping the selection when no longer interactable.</summary>
    internal void OnCanvasGroupChanged()
    {
        if (!isActiveAndEnabled) return;
        if (!IsInteractable() && EventSystem.current is { } system && system.currentSelectedGameObject == OwnerOrNull) system.SetSelectedGameObject(null);
        DoStateTransition(currentSelectionState, true);
    }

    /// <summary>Makes this the selected object.</summary>
    public virtual void Select()
    {
        var system = EventSystem.current;
        if (system == null || system!.alreadySelecting) return;
        system.SetSelectedGameObject(gameObject);
    }

    public override void Awake()
    {
        if (_targetGraphic is null) _targetGraphic = GetComponent<Graphic>();
    }

    public override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
        if (EventSystem.current is { } system && system.currentSelectedGameObject == gameObject) hasSelection = true;
        DoStateTransition(currentSelectionState, true);
    }

    public override void OnDisable()
    {
        Enabled.Remove(this);
        isPointerInside = isPointerDown = hasSelection = false;
        ClearTint();
    }

    private void ClearTint()
    {
        if (targetGraphic != null) targetGraphic!.CrossFadeColor(Color.white, 0f, true, true);
    }

    /// <summary>Tints the target graphic for <paramref name="state"/>, at once or over the fade duration.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_transition != Transition.ColorTint || !isActiveAndEnabled) return;
        var tint = state switch
        {
            SelectionState.Highlighted => _colors.highlightedColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Selected => _colors.selectedColor,
            SelectionState.Disabled => _colors.disabledColor,
            _ => _colors.normalColor,
        };
        var m = _colors.colorMultiplier;
        var graphic = targetGraphic;
        if (graphic != null) graphic!.CrossFadeColor(new Color(tint.r * m, tint.g * m, tint.b * m, tint.a * m), instant ? 0f : _colors.fadeDuration, true, true);
    }

    /// <summary>Shows the current state again.</summary>
    protected void EvaluateAndTransitionToSelectionState() => DoStateTransition(currentSelectionState, false);

    private void OnSetProperty()
    {
        if (isActiveAndEnabled) DoStateTransition(currentSelectionState, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current is { } system)
            system.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var target = eventData.moveDir switch
        {
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (target == null || !target!.IsActive()) return;
        eventData.selectedObject = target.gameObject;
        eventData.Use();
    }

    public virtual Selectable? FindSelectableOnLeft() => Find(Navigation.Mode.Horizontal, navigation.selectOnLeft, Vector3.left);
    public virtual Selectable? FindSelectableOnRight() => Find(Navigation.Mode.Horizontal, navigation.selectOnRight, Vector3.right);
    public virtual Selectable? FindSelectableOnUp() => Find(Navigation.Mode.Vertical, navigation.selectOnUp, Vector3.up);
    public virtual Selectable? FindSelectableOnDown() => Find(Navigation.Mode.Vertical, navigation.selectOnDown, Vector3.down);

    private Selectable? Find(Navigation.Mode axis, Selectable? explicitTarget, Vector3 direction)
    {
        var mode = navigation.mode;
        if (mode == Navigation.Mode.Explicit) return explicitTarget == null ? null : explicitTarget;
        if ((mode & axis) == 0) return null;
        return FindSelectable(transform.rotation * direction);
    }

    /// <summary>
    /// The interactable selectable best placed in <paramref name="dir"/> (world space) from this
    /// one's rectangle edge: far along the direction counts less, off to the side much less.
    /// </summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        dir = dir.normalized;
        var localDir = Quaternion.Inverse(transform.rotation) * dir;
        var from = transform.TransformPoint(EdgePoint(transform as RectTransform, localDir));
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        Prune();
        foreach (var candidate in Enabled)
        {
            if (candidate == this || !candidate.IsInteractable() || candidate.navigation.mode == Navigation.Mode.None) continue;
            var center = Center(candidate);
            var toCandidate = center - from;
            var along = Vector3.Dot(dir, toCandidate);
            if (along <= 0f) continue;
            var score = along / toCandidate.sqrMagnitude;
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>
    /// The next interactable selectable after <paramref name="current"/> in reading order (top to
    /// bottom, then left to right, by screen position of the rectangles' centres), wrapping around;
    /// the first one when nothing is selected.
    /// </summary>
    public static Selectable? FindNextInReadingOrder(GameObject? current, bool backwards = false)
    {
        Prune();
        Selectable? best = null, first = null;
        Selectable? self = current == null ? null : current!.GetComponent<Selectable>();
        var selfKey = self is null ? default : ReadingKey(self);
        foreach (var candidate in Enabled)
        {
            if (candidate == self || !candidate.IsInteractable() || candidate.navigation.mode == Navigation.Mode.None) continue;
            var key = ReadingKey(candidate);
            if (first is null || Before(key, ReadingKey(first)) != backwards) first = candidate;
            if (self is null) continue;
            var after = backwards ? Before(key, selfKey) : Before(selfKey, key);
            if (after && (best is null || Before(key, ReadingKey(best)) != backwards)) best = candidate;
        }
        return best ?? first;
    }

    private static (float Row, float Column) ReadingKey(Selectable s)
    {
        var c = Center(s);
        return (-MathF.Round(c.y, 1), MathF.Round(c.x, 1));
    }

    private static bool Before((float Row, float Column) a, (float Row, float Column) b) =>
        a.Row < b.Row || (a.Row == b.Row && a.Column < b.Column);

    private static Vector3 Center(Selectable s) =>
        s.transform is RectTransform rt ? rt.TransformPoint((Vector3)rt.rect.center) : s.transform.position;

    private static Vector3 EdgePoint(RectTransform? rect, Vector3 dir)
    {
        if (rect is null) return Vector3.zero;
        if (dir != Vector3.zero) dir /= MathF.Max(MathF.Abs(dir.x), MathF.Abs(dir.y));
        var r = rect.rect;
        return new Vector3(r.center.x + r.size.x * dir.x * 0.5f, r.center.y + r.size.y * dir.y * 0.5f, 0f);
    }

    private static void Prune() => Enabled.RemoveAll(s => s == null);
}
