namespace Finora.Engine.UI;

/// <summary>
/// Layout sizes of a rectangle from its layout elements: among the enabled elements that do not
/// ignore layout, the highest priority that gives a value (zero or more) wins; the largest value
/// of that priority is taken.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minWidth, 0f), GetLayoutProperty(rect, static e => e.preferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.minHeight, 0f), GetLayoutProperty(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>The winning value and the element that gave it (null when the default is used).</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        if (rect is null) return 0f;
        var value = defaultValue;
        var priority = int.MinValue;
        var components = rect.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e) continue;
            if (components[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            if (e is ILayoutIgnorer { ignoreLayout: true }) continue;
            var p = e.layoutPriority;
            if (p < priority) continue;
            var v = property(e);
            if (!(v >= 0f)) continue; // negative or NaN: no value
            if (p > priority)
            {
                value = v;
                priority = p;
                source = e;
            }
            else if (v > value)
            {
                value = v;
                source = e;
            }
        }
        return value;
    }
}
