namespace Finora.Engine.UI;

/// <summary>A graphic that the <see cref="RectMask2D"/> and <see cref="Mask"/> components above it clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    private bool _maskable = true;

    /// <summary>When false, masks and clipping rectangles above leave this graphic alone.</summary>
    public bool maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            UiChangeCounter.Value++;
        }
    }

    /// <summary>Masks are re-read every time the canvas batches; kept for scripts that call it.</summary>
    public virtual void RecalculateMasking() => UiChangeCounter.Value++;

    /// <summary>Clipping is re-read every time the canvas batches; kept for scripts that call it.</summary>
    public virtual void RecalculateClipping() => UiChangeCounter.Value++;
}
