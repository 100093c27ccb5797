namespace Finora.Engine;

/// <summary>
/// A Transform laid out inside its parent's rectangle by anchors, pivot and size, for UI.
/// The local position follows from <see cref="anchoredPosition"/> and the parent's rect.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Vector2 _notifiedSize = new(float.NaN, float.NaN);

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; Relayout(); }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; Relayout(); }
    }

    /// <summary>Normalised point of the rect that sits at the anchored position; rotation and scale turn about it.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set { _pivot = value; Relayout(); }
    }

    /// <summary>Size added to the span between the anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; Relayout(); }
    }

    /// <summary>Pivot position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; Relayout(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var delta = value - offsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += Vector2.Scale(delta, Vector2.one - _pivot);
            Relayout();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var delta = value - offsetMax;
            _sizeDelta += delta;
            _anchoredPosition += Vector2.Scale(delta, _pivot);
            Relayout();
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    public void SetSizeWithCurrentAnchors(RectTransformAxis axis, float size)
    {
        var parentSize = ParentSize();
        var i = (int)axis;
        var d = _sizeDelta;
        d[i] = size - parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = d;
    }

    /// <summary>World corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        GetLocalCorners(fourCornersArray);
        for (var i = 0; i < 4; i++) fourCornersArray[i] = TransformPoint(fourCornersArray[i]);
    }

    /// <summary>Local corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is null || fourCornersArray.Length < 4)
        {
            throw new ArgumentException("corners need an array of at least four", nameof(fourCornersArray));
        }
        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.rect.size : Vector2.zero;

    /// <summary>Anchor reference point in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.zero;
        var pr = p.rect;
        var anchor = _anchorMin + Vector2.Scale(_anchorMax - _anchorMin, _pivot);
        return pr.position + Vector2.Scale(pr.size, anchor);
    }

    private void Relayout()
    {
        var reference = AnchorReference();
        var z = localPosition.z;
        SetLocalPositionFromLayout(new Vector3(reference.x + _anchoredPosition.x, reference.y + _anchoredPosition.y, z));
        NotifyIfResized();
        RelayoutChildren();
    }

    /// <summary>UI behaviours on this object hear of every change of the rectangle's size.</summary>
    private void NotifyIfResized()
    {
        var size = rect.size;
        if (size.x == _notifiedSize.x && size.y == _notifiedSize.y) return;
        _notifiedSize = size;
        if (OwnerOrNull is { } owner) UI.UIBehaviour.NotifyDimensionsChanged(owner);
    }

    /// <summary>Children anchored to this rect follow its new size.</summary>
    private void RelayoutChildren()
    {
        foreach (var child in Children)
        {
            if (child is RectTransform rt) rt.Relayout();
        }
    }

    private protected override void OnLocalPositionAssigned()
    {
        var reference = AnchorReference();
        var p = localPosition;
        _anchoredPosition = new Vector2(p.x - reference.x, p.y - reference.y);
    }

    /// <summary>Kept in world space: the anchored position follows the pose. Kept locally: the layout values stay and place the rect in the new parent.</summary>
    private protected override void OnParentChanged(bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            OnLocalPositionAssigned();
            NotifyIfResized();
            RelayoutChildren();
        }
        else
        {
            Relayout();
        }
        if (OwnerOrNull is { } owner) UI.UIBehaviour.NotifyParentChanged(owner);
    }
}
