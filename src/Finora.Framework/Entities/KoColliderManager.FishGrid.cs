namespace Pelo;

public sealed partial class KoColliderManager
{
    /// <summary>
    /// A uniform grid over the bounding boxes of the fish that bullets can hit (existing, enabled,
    /// with a testable circle), rebuilt with the snapshot. A query gives, in ascending list order,
    /// every fish whose box meets the query box; boxes carry a margin, so a fish left out is one the
    /// exact test would reject. Bullets thus see the same fish in the same order as a full scan.
    /// </summary>
    internal static class FishGrid
    {
        private const float MinCellSize = 128;
        private const int MaxCellsPerSide = 64;

        private static float _originX, _originY, _cellSize = MinCellSize;
        private static int _columns, _rows;
        private static int[] _cellStart = new int[2];
        private static int[] _cellItems = new int[64];
        private static int[] _stamp = new int[64];
        private static int _stampValue;
        private static float[] _box = new float[256];
        private static bool[] _inGrid = new bool[64];

        /// <summary>Fills the grid from the snapshot's entries and circles.</summary>
        public static void Build(ReadOnlySpan<Snapshot.FishEntry> fish, ReadOnlySpan<Snapshot.CircleEntry> circles)
        {
            var n = fish.Length;
            if (_box.Length < n * 4) _box = new float[Math.Max(n * 4, _box.Length * 2)];
            if (_inGrid.Length < n) _inGrid = new bool[Math.Max(n, _inGrid.Length * 2)];
            if (_stamp.Length < n) _stamp = new int[Math.Max(n, _stamp.Length * 2)];
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var f = 0; f < n; f++)
            {
                _inGrid[f] = false;
                ref readonly var entry = ref fish[f];
                if (!entry.Exists || !entry.Enabled) continue;
                float bx0 = float.MaxValue, by0 = float.MaxValue, bx1 = float.MinValue, by1 = float.MinValue;
                for (var k = entry.First; k < entry.First + entry.Count; k++)
                {
                    ref readonly var c = ref circles[k];
                    if (!c.Testable) continue;
                    var r = MathF.Abs(c.R) * 1.001f + 0.01f;
                    bx0 = MathF.Min(bx0, c.X - r);
                    by0 = MathF.Min(by0, c.Y - r);
                    bx1 = MathF.Max(bx1, c.X + r);
                    by1 = MathF.Max(by1, c.Y + r);
                }
                // Non-finite positions never pass the exact tests either.
                if (!float.IsFinite(bx0) || !float.IsFinite(by0) || !float.IsFinite(bx1) || !float.IsFinite(by1)) continue;
                _inGrid[f] = true;
                _box[f * 4] = bx0;
                _box[f * 4 + 1] = by0;
                _box[f * 4 + 2] = bx1;
                _box[f * 4 + 3] = by1;
                minX = MathF.Min(minX, bx0);
                minY = MathF.Min(minY, by0);
                maxX = MathF.Max(maxX, bx1);
                maxY = MathF.Max(maxY, by1);
            }
            if (minX > maxX)
            {
                _columns = _rows = 0;
                return;
            }
            _originX = minX;
            _originY = minY;
            _cellSize = MathF.Max(MinCellSize, MathF.Max(maxX - minX, maxY - minY) / MaxCellsPerSide);
            _columns = Math.Min(MaxCellsPerSide, (int)((maxX - minX) / _cellSize) + 1);
            _rows = Math.Min(MaxCellsPerSide, (int)((maxY - minY) / _cellSize) + 1);
            var cells = _columns * _rows;
            if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
            Array.Clear(_cellStart, 0, cells + 1);

            // Counting sort by cell, filled in list order so each cell's fish are ascending.
            for (var f = 0; f < n; f++)
            {
                if (!_inGrid[f]) continue;
                CellRange(f, out var c0, out var r0, out var c1, out var r1);
                for (var r = r0; r <= r1; r++)
                    for (var c = c0; c <= c1; c++) _cellStart[r * _columns + c + 1]++;
            }
            for (var i = 0; i < cells; i++) _cellStart[i + 1] += _cellStart[i];
            if (_cellItems.Length < _cellStart[cells]) _cellItems = new int[Math.Max(_cellStart[cells], _cellItems.Length * 2)];
            Span<int> fill = cells <= 4096 ? stackalloc int[cells] : new int[cells];
            for (var i = 0; i < cells; i++) fill[i] = _cellStart[i];
            for (var f = 0; f < n; f++)
            {
                if (!_inGrid[f]) continue;
                CellRange(f, out var c0, out var r0, out var c1, out var r1);
                for (var r = r0; r <= r1; r++)
                    for (var c = c0; c <= c1; c++) _cellItems[fill[r * _columns + c]++] = f;
            }
        }

        /// <summary>
        /// Writes into <paramref name="result"/> the fish from index <paramref name="from"/> on whose
        /// boxes meet the query box, ascending and each once; returns how many.
        /// </summary>
        public static int Query(float x0, float y0, float x1, float y1, int from, ref int[] result)
        {
            if (_columns == 0 || !float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return 0;
            var c0 = Column(x0);
            var c1 = Column(x1);
            var r0 = Row(y0);
            var r1 = Row(y1);
            if (++_stampValue == int.MaxValue)
            {
                Array.Clear(_stamp);
                _stampValue = 1;
            }
            var count = 0;
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    var cell = r * _columns + c;
                    for (var i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                    {
                        var f = _cellItems[i];
                        if (f < from || _stamp[f] == _stampValue) continue;
                        _stamp[f] = _stampValue;
                        var b = f * 4;
                        if (_box[b] > x1 || _box[b + 2] < x0 || _box[b + 1] > y1 || _box[b + 3] < y0) continue;
                        if (count == result.Length) Array.Resize(ref result, result.Length * 2);
                        result[count++] = f;
                    }
                }
            }
            if (r0 != r1 || c0 != c1) Array.Sort(result, 0, count);
            return count;
        }

        private static void CellRange(int f, out int c0, out int r0, out int c1, out int r1)
        {
            c0 = Column(_box[f * 4]);
            r0 = Row(_box[f * 4 + 1]);
            c1 = Column(_box[f * 4 + 2]);
            r1 = Row(_box[f * 4 + 3]);
        }

        private static int Column(float x) => Math.Clamp((int)MathF.Floor((x - _originX) / _cellSize), 0, _columns - 1);

        private static int Row(float y) => Math.Clamp((int)MathF.Floor((y - _originY) / _cellSize), 0, _rows - 1);
    }
}
