namespace Finora.Engine.Physics;

/// <summary>
/// Sweep and prune along x: proxies stay sorted by their left edge from step to step (insertion
/// sort, nearly linear while things move a little), and each proxy is tested only against those
/// whose left edge lies before its right edge. Pairs come out as (lower index, higher index).
/// </summary>
internal sealed class BroadPhase
{
    private int[] _order = new int[64];
    private int _count;

    /// <summary>Finds every overlapping pair among <paramref name="count"/> boxes; <paramref name="pairs"/> is cleared first.</summary>
    public void FindPairs(Aabb[] boxes, int count, List<(int A, int B)> pairs)
    {
        pairs.Clear();
        Resize(count);
        var order = _order;
        for (var i = 1; i < count; i++)
        {
            var item = order[i];
            var key = boxes[item].MinX;
            var j = i - 1;
            while (j >= 0 && boxes[order[j]].MinX > key)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
        for (var i = 0; i < count; i++)
        {
            var a = order[i];
            ref readonly var box = ref boxes[a];
            for (var j = i + 1; j < count; j++)
            {
                var b = order[j];
                ref readonly var other = ref boxes[b];
                if (other.MinX > box.MaxX) break;
                if (box.MinY <= other.MaxY && box.MaxY >= other.MinY && box.MinZ <= other.MaxZ && box.MaxZ >= other.MinZ)
                    pairs.Add(a < b ? (a, b) : (b, a));
            }
        }
    }

    /// <summary>The naive test of every pair against every other, the reference the sweep must match.</summary>
    public static void AllPairs(Aabb[] boxes, int count, List<(int A, int B)> pairs)
    {
        pairs.Clear();
        for (var a = 0; a < count; a++)
        {
            for (var b = a + 1; b < count; b++)
            {
                if (boxes[a].Overlaps(boxes[b])) pairs.Add((a, b));
            }
        }
    }

    // Keeps the previous order of surviving indices; new indices are appended, missing ones dropped.
    private void Resize(int count)
    {
        if (count == _count) return;
        if (_order.Length < count) Array.Resize(ref _order, Math.Max(count, _order.Length * 2));
        if (count < _count)
        {
            var write = 0;
            for (var i = 0; i < _count; i++)
            {
                if (_order[i] < count) _order[write++] = _order[i];
            }
        }
        else
        {
            for (var i = _count; i < count; i++) _order[i] = i;
        }
        _count = count;
    }
}
