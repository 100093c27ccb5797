/*
 * Works in two steps for each axis, with a subclass saying through isVertical which way the group
 * runs. CalcAlongAxis measures the children and stores the group's minimum, preferred and flexible
 * totals; SetChildrenAlongAxis compares those totals with the actual rectangle and hands out sizes
 * and positions. The totals for an axis must therefore be up to date before its children are
 * placed. Both steps read each child through GetChildSizes, which keeps measuring and placing in
 * agreement.
 */
namespace Finora.Engine.UI;

/// <summary>
/// Lays children out in a row or a column with <see cref="spacing"/> between them. Controlled
/// sizes go from the children's minimum towards their preferred size as room allows, then
/// flexible sizes share what is left; force-expand makes every child flexible.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    private bool _childScaleWidth;
    private bool _childScaleHeight;
    private bool _reverseArrangement;

    public float spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    /// <summary>
    /// Without size control, force-expand still enlarges the slot a child gets but not the child,
    /// which is then placed inside the slot by the alignment.
    /// </summary>
    public bool childForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; SetDirty(); } }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; SetDirty(); } }

    /// <summary>The group sets its children's widths (else it only places them).</summary>
    public bool childControlWidth { get => _childControlWidth; set { _childControlWidth = value; SetDirty(); } }
    public bool childControlHeight { get => _childControlHeight; set { _childControlHeight = value; SetDirty(); } }

    /// <summary>Children's sizes count with their scale.</summary>
    public bool childScaleWidth { get => _childScaleWidth; set { _childScaleWidth = value; SetDirty(); } }
    public bool childScaleHeight { get => _childScaleHeight; set { _childScaleHeight = value; SetDirty(); } }

    /// <summary>Children go from the last to the first.</summary>
    public bool reverseArrangement { get => _reverseArrangement; set { _reverseArrangement = value; SetDirty(); } }

    /// <summary>Sums (along the group's direction) or maxima (across it) of the children's sizes.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis runs across the group: a column (isVertical) on axis 0, or a row on
        // axis 1. A column on axis 1 gives true ^ true = false, so sizes are summed.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var spacingValue = UiLog.CleanFinite(_spacing, this, "spacing");
        for (var i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scale = useScale ? child.localScale[axis] : 1f;
            if (alongOtherAxis)
            {
                // Across the group the children do not add up, so the largest one decides. Padding
                // is added to each candidate because the total already starts at the padding.
                totalMin = MathF.Max(min * scale + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred * scale + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min * scale + spacingValue;
                totalPreferred += preferred * scale + spacingValue;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            // The loop added one spacing per child, but there is one gap fewer than children:
            // three children of 50 with spacing 10 and padding 20 give 20 + 180 - 10 = 190.
            totalMin -= spacingValue;
            totalPreferred -= spacingValue;
        }
        // A child may prefer less than its minimum; raising the total keeps the range from minimum
        // to preferred from turning negative when placing.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sizes and places the children on one axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = rectTransform.rect.size[axis];
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var spacingValue = UiLog.CleanFinite(_spacing, this, "spacing");
        var count = rectChildren.Count;
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var i = 0; i < count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                var scale = useScale ? child.localScale[axis] : 1f;
                // A flexible child fills the inner size, others stop at their preferred size, and
                // none goes below its minimum even if it overflows. With minimum 50 and preferred
                // 100, an inner size of 180 gives 100, or 180 when flexible; an inner size of 30
                // gives 50. The inner Max keeps the upper bound from falling below the lower one,
                // which Math.Clamp rejects with an exception.
                var required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0f ? size : preferred));
                var start = GetStartOffset(axis, required * scale);
                // An uncontrolled child keeps its own size and is shifted within its slot: a child
                // of 100 in a slot of 180 at alignment 0.5 and scale 1 moves by 40.
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.sizeDelta[axis]) * alignment * scale);
            }
            return;
        }
        var pos = (float)(axis == 0 ? padding.left : padding.top);
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // With nothing flexible to take the surplus, the whole run of children is aligned as
            // one block; padding is subtracted because the preferred total includes it. Otherwise
            // the surplus is split per flexible unit: 100 left over for flexible sizes 1 and 3
            // gives 25 a unit, so 25 and 75.
            if (GetTotalFlexibleSize(axis) == 0f) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0f) flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        // Equal totals would divide by zero, and then there is no range to move in, so the factor
        // stays 0.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // The share of the way from minimum to preferred that fits: size 250 between totals
            // 200 and 300 gives 0.5, so a child with 50 and 100 gets 75. Below the minimum total
            // the clamp holds it at 0 and the children overflow.
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        }
        for (var k = 0; k < count; k++)
        {
            // Only the choice of child is reversed; positions still advance from the same end.
            var child = rectChildren[_reverseArrangement ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var scale = useScale ? child.localScale[axis] : 1f;
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.sizeDelta[axis]) * alignment);
            // The next position advances by the scaled slot, although the child was given its
            // unscaled size.
            pos += childSize * scale + spacingValue;
        }
    }

    private void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child reports its current size as both minimum and preferred, so the
            // group can neither shrink nor grow it.
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Force-expand sets a floor and not a fixed value: a child with flexible size 3 still gets
        // three times the share of one raised to 1.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
        min = UiLog.CleanSize(min, this, "child minimum size");
        preferred = UiLog.CleanSize(preferred, this, "child preferred size");
        flexible = UiLog.CleanSize(flexible, this, "child flexible size");
    }
}
