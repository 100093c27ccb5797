namespace Rk.Assets.Scripts.LuaCall;

// The page tables, the page index, and the rules that keep the content over the current page.
public partial class ScrollPageRect
{
    private static readonly Vector2[] NoPagesLocal = [Vector2.zero, Vector2.zero];
    private static readonly Vector2[] NoPagesNormalized = [Vector2.zero, Vector2.one];

    /// <summary>
    /// Rebuilds the page tables from the content's children, in child order: each page's start
    /// offset from the content's lower-left corner (the sum of the sizes before it), that start as a
    /// normalized position, and each page's normalized range (start at the view's start to end at the
    /// view's end). Reuses the tables while the page count stays, so a frame allocates nothing.
    /// </summary>
    public void RecalculatePage()
    {
        var c = content;
        var n = c == null ? 0 : c!.childCount;
        if (n == 0)
        {
            Fill(ref m_PageLocalPos, NoPagesLocal);
            Fill(ref m_PageNormalizedPos, NoPagesNormalized);
            Fill(ref m_PageContentNormalizedPos, NoPagesNormalized);
        }
        else
        {
            var local = Sized(ref m_PageLocalPos, n + 1);
            var normalized = Sized(ref m_PageNormalizedPos, n + 1);
            var ranges = Sized(ref m_PageContentNormalizedPos, 2 * n);
            var viewSize = viewRect.rect.size;
            var hidden = c!.rect.size - viewSize;
            local[0] = normalized[0] = ranges[0] = Vector2.zero;
            for (var j = 1; j <= n; j++)
            {
                local[j] = local[j - 1] + (c.GetChild(j - 1) is RectTransform page ? page.rect.size : Vector2.zero);
                normalized[j] = Divide(local[j], hidden);
                ranges[2 * j - 1] = Divide(local[j] - viewSize, hidden);
                if (j < n) ranges[2 * j] = normalized[j];
            }
        }
        // Pages removed under the current one: the last page that is left becomes current.
        m_PageIndex = Math.Clamp(m_PageIndex, 0, LastPageIndex());
    }

    /// <summary>
    /// Makes <paramref name="index"/> (clamped to the pages there are) the current page, without an
    /// event; the content moves onto it in the following frames. <paramref name="forceRebuildImmediate"/>
    /// lays out the content first (pages just added).
    /// </summary>
    public void SetPageIndex(int index, bool forceRebuildImmediate)
    {
        var c = content;
        if (forceRebuildImmediate && c != null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(c!);
            UpdateBounds();
        }
        EnsurePageTables();
        m_PageIndex = Math.Clamp(index, 0, LastPageIndex());
    }

    /// <summary>Places the current page horizontally: 0 puts its start at the view's start, 1 its end at the view's end.</summary>
    public void SetPageHorizontalNormalizedPosition(float t) => SetNormalizedPosition(PageRangeValue(t, 0), 0);

    /// <summary>Places the current page vertically: 0 puts its start at the view's start, 1 its end at the view's end.</summary>
    public void SetPageVerticalNormalizedPosition(float t) => SetNormalizedPosition(PageRangeValue(t, 1), 1);

    /// <summary>
    /// Places the view relative to the current page on both axes: 0 puts the page's start at the
    /// view's start, 1 the next page's start (values between move proportionally).
    /// </summary>
    public void SetPageNormalizedPosition(Vector2 normalizedPosition)
    {
        EnsurePageTables();
        var starts = m_PageNormalizedPos!;
        var k = m_PageIndex;
        var next = Math.Min(k + 1, starts.Length - 1);
        SetNormalizedPosition(Mathf.LerpUnclamped(starts[k].x, starts[next].x, normalizedPosition.x), 0);
        SetNormalizedPosition(Mathf.LerpUnclamped(starts[k].y, starts[next].y, normalizedPosition.y), 1);
    }

    /// <summary>The correction that brings the current page's extent, moved by <paramref name="delta"/>, back over the view (zero when unrestricted).</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        var page = GetPageOffsetMatrix();
        var min = new Vector2(m_ContentBounds.min.x + page.x, m_ContentBounds.min.y + page.z);
        var max = new Vector2(m_ContentBounds.max.x - page.y, m_ContentBounds.max.y - page.w);
        if (m_Horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            if (min.x > m_ViewBounds.min.x) offset.x = m_ViewBounds.min.x - min.x;
            else if (max.x < m_ViewBounds.max.x) offset.x = m_ViewBounds.max.x - max.x;
        }
        if (m_Vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            // The upper edge first: vertical content is read from the top.
            if (max.y < m_ViewBounds.max.y) offset.y = m_ViewBounds.max.y - max.y;
            else if (min.y > m_ViewBounds.min.y) offset.y = m_ViewBounds.min.y - min.y;
        }
        return offset;
    }

    /// <summary>
    /// How far the current page's extent lies inside the content's edges: (left, right, bottom, top)
    /// as (x, y, z, w); zero before the page tables exist.
    /// </summary>
    private Vector4 GetPageOffsetMatrix()
    {
        var local = m_PageLocalPos;
        if (local == null) return Vector4.zero;
        var k = m_PageIndex;
        var size = m_ContentBounds.size;
        return new Vector4(local[k].x, size.x - local[k + 1].x, local[k].y, size.y - local[k + 1].y);
    }

    /// <summary>The per-frame movement-type rule with the current axes.</summary>
    protected void CalculateMovementType() => ReCalculateMovementType(m_Horizontal, m_Vertical);

    /// <summary>
    /// Clamped while the view is near the first page's start (below the clamp share of the second
    /// page's start) or past the last page's start by more than its clamp share; otherwise the
    /// designer's type. One page or none: always clamped on an allowed axis.
    /// </summary>
    protected void ReCalculateMovementType(bool horizontal, bool vertical)
    {
        var starts = m_PageNormalizedPos;
        if (starts == null) return;
        var first = starts[1];
        var last = starts[starts.Length - 2];
        var clamp = false;
        if (horizontal)
        {
            var x = horizontalNormalizedPosition;
            clamp = x <= first.x * m_HorizontalClampAccurancy.x || x >= last.x + last.x * m_HorizontalClampAccurancy.y;
        }
        if (vertical && !clamp)
        {
            var y = verticalNormalizedPosition;
            clamp = y <= first.y * m_VerticalClampAccurancy.x || y >= last.y + last.y * m_VerticalClampAccurancy.y;
        }
        m_MovementType = clamp ? MovementType.Clamped : m_OriMovementType;
    }

    private int LastPageIndex() => (m_PageLocalPos?.Length ?? 2) - 2;

    // The tables are built by the first bounds update; page operations before it build them.
    private void EnsurePageTables()
    {
        if (m_PageLocalPos != null) return;
        if (content != null) UpdateBounds();
        else RecalculatePage();
    }

    private float PageRangeValue(float t, int axis)
    {
        EnsurePageTables();
        var ranges = m_PageContentNormalizedPos!;
        var a = ranges[2 * m_PageIndex][axis];
        var b = ranges[2 * m_PageIndex + 1][axis];
        return a + (b - a) * t;
    }

    private static Vector2 Divide(Vector2 value, Vector2 by) =>
        new(by.x == 0f ? 0f : value.x / by.x, by.y == 0f ? 0f : value.y / by.y);

    private static Vector2[] Sized(ref Vector2[]? table, int length)
    {
        if (table == null || table.Length != length) table = new Vector2[length];
        return table;
    }

    private static void Fill(ref Vector2[]? table, Vector2[] values) => values.CopyTo(Sized(ref table, values.Length), 0);
}
