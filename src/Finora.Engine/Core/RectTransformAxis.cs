namespace Finora.Engine.Core;

/// <summary>An axis of a RectTransform.</summary>
public enum RectTransformAxis
{
    Horizontal,
    Vertical,
}
