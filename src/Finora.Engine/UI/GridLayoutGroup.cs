/*
 * Measures and places a grid of equal cells in separate horizontal and vertical passes that share
 * the child list, the constraint and the cleaned cell and spacing values. The CalculateLayoutInput
 * methods report the room the grid asks for: the width from a column count, the height from a row
 * count. SetLayoutHorizontal only gives the children their size, and SetLayoutVertical then places
 * them on both axes. With a flexible constraint the height calculation and the placing read the
 * group's current rectangle, so its width must be settled before the vertical passes run.
 */
namespace Finora.Engine.UI;

/// <summary>Lays its children out in a grid of equal cells, filling rows or columns first from a chosen corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>The corner the first child goes into.</summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    /// <summary>Whether children fill rows (horizontal) or columns (vertical) first.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>What fixes the number of columns or rows.</summary>
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner _startCorner;
    private Axis _startAxis;
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private Constraint _constraint;
    private int _constraintCount = 2;

    /// <summary>
    /// Each setter calls SetDirty even when the value did not change.
    /// </summary>
    public Corner startCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public Axis startAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public Vector2 cellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Constraint constraint { get => _constraint; set { _constraint = value; SetDirty(); } }

    /// <summary>Columns (fixed column count) or rows (fixed row count); at least 1.</summary>
    public int constraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    /// <summary>
    /// The setter stores the raw value and cleaning happens at each read, so layout code takes the
    /// cell size from here and not from the field.
    /// </summary>
    private Vector2 Cell => new(UiLog.CleanSize(_cellSize.x, this, "cell width"), UiLog.CleanSize(_cellSize.y, this, "cell height"));

    private Vector2 Gap => new(UiLog.CleanFinite(_spacing.x, this, "spacing"), UiLog.CleanFinite(_spacing.y, this, "spacing"));

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var n = rectChildren.Count;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up to whole columns: 7 children in 2 rows give 3.5, so 4. Taking off
                // 0.001 keeps float error from pushing a whole quotient to the next number: 6 in 2
                // rows stays 3.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                // A flexible grid can shrink to one column but prefers a nearly square shape: 7
                // children have a root of about 2.65, so 3 columns.
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        var cell = Cell;
        var gap = Gap;
        // Each column brings one gap and the surplus last gap is taken off: 3 columns of 100 with
        // spacing 10 need 330 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (cell.x + gap.x) * minColumns - gap.x,
            padding.horizontal + (cell.x + gap.x) * preferredColumns - gap.x,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = rectChildren.Count;
        var cell = Cell;
        var gap = Gap;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                var width = rectTransform.rect.width;
                // Adding gap.x makes up for the gap the last column lacks: a width of 320 without
                // padding, cells of 100 and spacing 10 give 330 / 110 = 3 columns, where 320 / 110
                // would give 2. The floor on the divisor prevents a zero or negative step, and a
                // group narrower than one cell still counts one column.
                var columns = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + gap.x + 0.001f) / MathF.Max(cell.x + gap.x, 1e-3f)));
                minRows = (int)MathF.Ceiling(n / (float)columns);
                break;
        }
        var space = padding.vertical + (cell.y + gap.y) * minRows - gap.y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var cell = Cell;
        var gap = Gap;
        var n = rectChildren.Count;
        if (axis == 0)
        {
            // Widths and heights first; positions once both sizes are known.
            for (var i = 0; i < n; i++)
            {
                var child = rectChildren[i];
                PrepareChild(child);
                if (child.sizeDelta != cell) child.sizeDelta = cell;
            }
            return;
        }
        var size = rectTransform.rect.size;
        int cellsX, cellsY;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cellsX = _constraintCount;
                // Integer round-up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                cellsY = n > cellsX ? (n + cellsX - 1) / cellsX : 1;
                break;
            case Constraint.FixedRowCount:
                cellsY = _constraintCount;
                cellsX = n > cellsY ? (n + cellsY - 1) / cellsY : 1;
                break;
            default:
                cellsX = cell.x + gap.x <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.x - padding.horizontal + gap.x + 0.001f) / (cell.x + gap.x)));
                cellsY = cell.y + gap.y <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.y - padding.vertical + gap.y + 0.001f) / (cell.y + gap.y)));
                break;
        }
        // Relies on the numeric values of Corner: odd ones are the right corners, 2 and 3 the
        // lower ones.
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        var count = Math.Max(n, 1);
        if (_startAxis == Axis.Horizontal)
        {
            // The fill direction wraps after perMainAxis children. The actual counts are cut down
            // to the cells needed, so alignment ignores unused room: 7 children with room for 5
            // columns and 4 rows use 5 by 2.
            perMainAxis = cellsX;
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (int)Math.Ceiling(n / (double)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (int)Math.Ceiling(n / (double)perMainAxis));
        }
        actualY = Math.Max(actualY, 1);
        actualX = Math.Max(actualX, 1);
        var required = new Vector2(actualX * cell.x + (actualX - 1) * gap.x, actualY * cell.y + (actualY - 1) * gap.y);
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal)
            {
                // With 3 children per line, index 4 lands at x = 1, y = 1.
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }
            // Mirrors the index inside the used block: with 3 columns, column 0 becomes 2, so
            // filling starts from the right.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, start.x + (cell.x + gap.x) * x, cell.x);
            SetChildAlongAxis(rectChildren[i], 1, start.y + (cell.y + gap.y) * y, cell.y);
        }
    }
}
