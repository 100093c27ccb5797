namespace Finora.Engine.UI;

/// <summary>Insets of a rectangle: left, right, top and bottom. Saved and cloned by value.</summary>
[Serializable]
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public int left;
    public int right;
    public int top;
    public int bottom;

    /// <summary>left + right.</summary>
    public int horizontal => left + right;

    /// <summary>top + bottom.</summary>
    public int vertical => top + bottom;

    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}
