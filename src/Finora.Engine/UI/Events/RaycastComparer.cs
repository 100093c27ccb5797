namespace Finora.Engine.UI.Events;

/// <summary>
/// The order of hits under a pointer, topmost first: raycasters by camera depth, then sort and
/// render priority (overlay canvases by sorting order); then sorting layer and order; then, within
/// one root raycaster, drawing depth; then distance; then each raycaster's own order.
/// </summary>
internal static class RaycastComparer
{
    public static readonly Comparison<RaycastResult> Compare = CompareResults;

    private static int CompareResults(RaycastResult lhs, RaycastResult rhs)
    {
        var lm = lhs.module;
        var rm = rhs.module;
        if (lm != rm && lm is not null && rm is not null)
        {
            var lc = lm.eventCamera;
            var rc = rm.eventCamera;
            if (lc != null && rc != null && lc!.depth != rc!.depth) return rc.depth.CompareTo(lc.depth);
            if (lm.sortOrderPriority != rm.sortOrderPriority) return rm.sortOrderPriority.CompareTo(lm.sortOrderPriority);
            if (lm.renderOrderPriority != rm.renderOrderPriority) return rm.renderOrderPriority.CompareTo(lm.renderOrderPriority);
        }
        if (lhs.sortingLayer != rhs.sortingLayer) return rhs.sortingLayer.CompareTo(lhs.sortingLayer);
        if (lhs.sortingOrder != rhs.sortingOrder) return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        if (lhs.depth != rhs.depth && lm is not null && rm is not null && lm.rootRaycaster == rm.rootRaycaster) return rhs.depth.CompareTo(lhs.depth);
        if (lhs.distance != rhs.distance) return lhs.distance.CompareTo(rhs.distance);
        return lhs.index.CompareTo(rhs.index);
    }
}
