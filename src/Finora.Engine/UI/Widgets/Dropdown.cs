namespace Finora.Engine.UI.Widgets;

/// <summary>
/// A choice of one of <see cref="options"/>: the caption shows the chosen one; a click or Enter
/// opens a list built from <see cref="template"/> (one item per option, the chosen one on) above
/// the rest of the canvas; picking an item sets <see cref="value"/>, a click outside the list or
/// Escape closes it unchanged.
/// </summary>
/// <remarks>
/// The template is an inactive object holding a <see cref="Toggle"/> (the item); <see cref="itemText"/>
/// and <see cref="itemImage"/>, when set, lie inside that item. The item's parent grows by one item
/// height per option after the first; the template shrinks when it is taller than its content.
/// </remarks>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One choice: a text and an optional image.</summary>
    public class OptionData
    {
        public OptionData() { }

        public OptionData(string text) => this.text = text;

        public OptionData(Sprite? image) => this.image = image;

        public OptionData(string text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }

        public string text { get; set; } = "";

        public Sprite? image { get; set; }
    }

    /// <summary>The value-changed event of a dropdown: the index of the new choice.</summary>
    public class DropdownEvent : UIEvent<int> { }

    /// <summary>Sorting order of the open list; the blocker behind it sorts one lower.</summary>
    public const int ListSortingOrder = 30000;

    private int _value;
    private GameObject? _list;
    private GameObject? _blocker;

    public RectTransform? template { get; set; }

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText { get; set; }

    /// <summary>Shows the chosen option's image (hidden when it has none).</summary>
    public Image? captionImage { get; set; }

    /// <summary>The text inside the template's item that each item sets to its option's text.</summary>
    public Text? itemText { get; set; }

    /// <summary>The image inside the template's item that each item sets to its option's image.</summary>
    public Image? itemImage { get; set; }

    /// <summary>The choices; call <see cref="RefreshShownValue"/> after changing them directly.</summary>
    public List<OptionData> options { get; set; } = new();

    /// <summary>Raised with the new index on every change made by the user or by <see cref="value"/>.</summary>
    public DropdownEvent onValueChanged { get; set; } = new();

    /// <summary>Index of the chosen option, kept within the options (0 when there are none).</summary>
    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list != null;

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int input) => Set(input, false);

    private void Set(int input, bool notify)
    {
        if (options.Count == 0) input = 0;
        else input = Math.Clamp(input, 0, options.Count - 1);
        if (input == _value) return;
        _value = input;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(_value);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText != null) captionText!.text = option?.text ?? "";
        if (captionImage != null)
        {
            captionImage!.sprite = option?.image;
            captionImage.enabled = option?.image != null;
        }
    }

    public void AddOptions(List<OptionData> added)
    {
        ArgumentNullException.ThrowIfNull(added);
        options.AddRange(added);
        RefreshShownValue();
    }

    public void AddOptions(List<string> added)
    {
        ArgumentNullException.ThrowIfNull(added);
        foreach (var text in added) options.Add(new OptionData(text ?? ""));
        RefreshShownValue();
    }

    /// <summary>Adds one option with a text.</summary>
    public void AddOption(string text) => AddOptions(new List<OptionData> { new(text ?? "") });

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public override void Awake()
    {
        base.Awake();
        if (template != null) template!.gameObject.SetActive(false);
    }

    public override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (nothing when it is open, not interactable or has no usable template).</summary>
    public void Show()
    {
        if (!IsInteractable() || IsExpanded) return;
        var root = RootCanvas();
        if (root == null) return;
        if (template == null || FindItem(template!) is not { } templateItem)
        {
            Debug.LogError($"Dropdown \"{name}\": the template is missing or holds no Toggle item; the list cannot open");
            return;
        }
        var textPath = PathWithin(templateItem.transform, itemText?.transform);
        var imagePath = PathWithin(templateItem.transform, itemImage?.transform);

        template!.gameObject.SetActive(false); // the template itself never shows
        _blocker = CreateBlocker(root!);
        var list = Instantiate(template.gameObject, template.parent);
        list.name = "Dropdown List";
        _list = list;
        var listRect = (RectTransform)list.transform;
        var item = FindItem(listRect)!;
        var itemRect = (RectTransform)item.transform;
        var content = itemRect.parent as RectTransform;
        var itemHeight = itemRect.rect.height;
        item.gameObject.SetActive(false);
        // The content grows downwards by one item per option after the first; the items keep the
        // first one's distance from the content's top edge, whatever their anchors.
        var topGap = content is null ? 0f : content.rect.yMax - ItemTop(itemRect);
        if (content != null && options.Count > 1) content!.SetSizeWithCurrentAnchors(RectTransformAxis.Vertical, content.rect.height + (options.Count - 1) * itemHeight);
        var drift = content is null ? 0f : content.rect.yMax - topGap - ItemTop(itemRect);

        Toggle? chosen = null;
        for (var i = 0; i < options.Count; i++)
        {
            var copy = Instantiate(item, itemRect.parent);
            copy.name = $"Item {i}: {options[i].text}";
            copy.gameObject.SetActive(true);
            var rect = (RectTransform)copy.transform;
            rect.anchoredPosition = itemRect.anchoredPosition + new Vector2(0f, drift - i * itemHeight);
            copy.gameObject.AddComponent<DropdownItem>().Owner = this;
            if (Follow(copy.transform, textPath)?.GetComponent<Text>() is { } label) label.text = options[i].text;
            if (Follow(copy.transform, imagePath)?.GetComponent<Image>() is { } picture)
            {
                picture.sprite = options[i].image;
                picture.enabled = options[i].image != null;
            }
            copy.SetIsOnWithoutNotify(i == _value);
            var index = i;
            copy.onValueChanged.AddListener(_ => OnSelectItem(index));
            if (i == _value) chosen = copy;
        }
        if (content != null && !ReferenceEquals(content, listRect))
        {
            var extra = listRect.rect.height - content!.rect.height;
            if (extra > 0f) listRect.SetSizeWithCurrentAnchors(RectTransformAxis.Vertical, listRect.rect.height - extra);
        }

        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = ListSortingOrder;
        if (list.GetComponent<GraphicRaycaster>() == null) list.AddComponent<GraphicRaycaster>();
        list.SetActive(true);
        if (chosen != null && EventSystem.current is { } system) system.SetSelectedGameObject(chosen!.gameObject);
    }

    /// <summary>Closes the list without changing the value.</summary>
    public void Hide()
    {
        var list = _list;
        var blocker = _blocker;
        _list = null;
        _blocker = null;
        if (list != null) Destroy(list!);
        if (blocker != null) Destroy(blocker!);
        if (list != null && isActiveAndEnabled) Select();
    }

    private void OnSelectItem(int index)
    {
        if (!IsExpanded) return;
        value = index;
        Hide();
    }

    private Canvas? RootCanvas()
    {
        var c = Canvas.FindAbove(transform);
        return c == null ? null : c!.rootCanvas;
    }

    /// <summary>A clear full-canvas button under the list: a click on it closes the list.</summary>
    private GameObject CreateBlocker(Canvas root)
    {
        var blocker = new GameObject("Blocker", typeof(RectTransform));
        var rect = (RectTransform)blocker.transform;
        rect.SetParent(root.transform, false);
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);
        return blocker;
    }

    private static float ItemTop(RectTransform item) => item.localPosition.y + item.rect.yMax;

    private static Toggle? FindItem(RectTransform root) => root.GetComponentInChildren<Toggle>(includeInactive: true);

    /// <summary>Child indices from <paramref name="root"/> down to <paramref name="target"/>; null when it is not inside.</summary>
    private static List<int>? PathWithin(Transform root, Transform? target)
    {
        if (target is null) return null;
        var path = new List<int>();
        for (var t = target; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, root))
            {
                path.Reverse();
                return path;
            }
            path.Add(t.GetSiblingIndex());
        }
        return null;
    }

    private static Transform? Follow(Transform root, List<int>? path)
    {
        if (path is null) return null;
        var t = root;
        foreach (var i in path)
        {
            if (i >= t.childCount) return null;
            t = t.GetChild(i);
        }
        return t;
    }
}
