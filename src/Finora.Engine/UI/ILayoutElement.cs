namespace Finora.Engine.UI;

/// <summary>
/// Something with layout sizes: minimum, preferred and flexible width and height. Layout groups
/// and content size fitters read them; the highest <see cref="layoutPriority"/> on an object wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes (children are computed first).</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical sizes, after every horizontal size was set.</summary>
    void CalculateLayoutInputVertical();

    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}
