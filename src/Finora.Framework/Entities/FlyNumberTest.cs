/*
 * Computes a grid from a column and row count, margins and a resolution, and draws it with a
 * single LineRenderer. Awake supplies defaults, Init replaces them, and DrawLine reads whatever
 * values are current, so Init has to come after Awake and before DrawLine.
 */
using Finora.Engine;

namespace Pelo;

/// <summary>Layout aid: draws the grid of screen zones that flying numbers are placed in.</summary>
public class FlyNumberTest : Behaviour
{
    /// <summary>Columns and rows.</summary>
    public int ShoreX;
    public int ShoreY;

    /// <summary>Margins in pixels.</summary>
    public int OffsetX;
    public int OffsetY;

    /// <summary>Reference resolution.</summary>
    public int RealResolutionX;
    public int RealResolutionY;

    /// <summary>
    /// Null until DrawLine runs; it then carries the whole grid, rows as well as columns.
    /// </summary>
    public LineRenderer? lineRendererX;
    public LineRenderer? lineRendererY;

    public override void Awake()
    {
        RealResolutionX = 1920;
        RealResolutionY = 1080;
        ShoreX = 4;
        ShoreY = 3;
        OffsetX = 200;
        OffsetY = 40;
    }

    /// <summary>
    /// Stores the values unchecked and draws nothing; DrawLine tests the counts.
    /// </summary>
    public void Init(int shoreX, int shoreY, int offsetX, int offsetY, int realResolutionX, int realResolutionY)
    {
        ShoreX = shoreX;
        ShoreY = shoreY;
        OffsetX = offsetX;
        OffsetY = offsetY;
        RealResolutionX = realResolutionX;
        RealResolutionY = realResolutionY;
    }

    /// <summary>Adds a line renderer (width 10) drawing the zone grid as one polyline.</summary>
    public void DrawLine()
    {
        // Tested before the component is added, so a rejected grid leaves the object without a new
        // renderer.
        if (ShoreX <= 0 || ShoreY <= 0)
        {
            Debug.LogError("FlyNumberTest.DrawLine: the grid needs at least one column and one row, got " + ShoreX + " x " + ShoreY);
            return;
        }
        lineRendererX = gameObject.AddComponent<LineRenderer>();
        lineRendererX.startWidth = 10;
        lineRendererX.endWidth = 10;
        lineRendererX.SetPositions(BuildZoneLine());
    }

    /// <summary>The zone grid as one polyline: up and down the columns, then back and forth along the rows. Integer arithmetic.</summary>
    internal Vector3[] BuildZoneLine()
    {
        var w = RealResolutionX - 2 * OffsetX;
        var h = RealResolutionY - 2 * OffsetY;
        // Multiplying before dividing keeps the last line on the margin: with the defaults h is
        // 1000, so Y(3) is 40 + 3000 / 3 = 1040, while dividing first would give 1039.
        int X(int k) => OffsetX + w * k / ShoreX;
        int Y(int k) => OffsetY + h * k / ShoreY;
        int bottom = OffsetY, top = RealResolutionY - OffsetY, left = OffsetX, right = RealResolutionX - OffsetX;
        var points = new List<Vector3>();
        void Add(int x, int y) => points.Add(new Vector3(x, y, 0));

        // Each pass covers two columns. Four columns with the defaults put verticals at x = 200,
        // 580, 960, 1340 and 1720, and the extra point ends the line at the top right, where the
        // rows begin.
        for (var i = 1; i <= ShoreX; i += 2)
        {
            Add(X(i - 1), bottom);
            Add(X(i - 1), top);
            Add(X(i), top);
            Add(X(i), bottom);
            Add(X(i + 1), bottom);
            if (ShoreX == i + 1) Add(X(i + 1), top);
            Debug.Log(X(i - 1) + "|" + bottom + "|" + X(i) + "|" + top);
        }
        // A single row has no inner line; without this test n would start at -2 and reach Y(-1),
        // below the bottom margin.
        if (ShoreY > 1)
        {
            // Three rows start at n = 0 and draw Y(2) then Y(1) in one pass; four start at n = 1
            // and need a second pass, down to Y(0).
            for (var n = ShoreY - 3; ; n -= 2)
            {
                Add(right, Y(n + 2));
                Add(left, Y(n + 2));
                Add(left, Y(n + 1));
                Add(right, Y(n + 1));
                Debug.Log(left + "|" + Y(n + 1) + "|" + right + "|" + Y(n + 2));
                if (n <= 0) break;
            }
        }
        return points.ToArray();
    }
}
