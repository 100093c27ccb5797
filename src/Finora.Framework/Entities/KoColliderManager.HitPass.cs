using Finora.Engine;

namespace Pelo;

public sealed partial class KoColliderManager
{
    /// <summary>The hit pass: drop spent bullets and dead fish, test every live bullet, then the detection areas.</summary>
    public void CheckHit()
    {
        ClearAllHitedBullet();
        ClearAllDiedFish();
        // Neither removal above invalidates the snapshot, and fish may have moved since the last
        // pass, so this must come after both and before the first bullet is tested.
        Snapshot.Invalidate();
        for (var i = 0; i < m_bulletEntityPool.Count; i++)
        {
            var bullet = m_bulletEntityPool[i];
            if (Finora.Engine.Core.Object.IsNull(bullet) || !bullet.enabled || bullet.isHited) continue;
            CheckOneBullet(bullet);
        }
        CheckCircleHit();
        CheckBoxHit();
    }

    /// <summary>Tests one bullet: against its locked fish only, or against every fish in list order.</summary>
    public void CheckOneBullet(BulletBase bullet)
    {
        var locked = bullet.currLockingFish;
        // A lock on a dead, disabled or destroyed fish is ignored, and the bullet then tests the
        // whole list like an unlocked one.
        if (locked is not null && !Finora.Engine.Core.Object.IsNull(locked) && !locked.m_isDie && locked.enabled)
        {
            CheckLockedBullet(bullet, locked);
            return;
        }
        var point = bullet.colliderMethod == BulletBase.ColliderMethod.Point;
        for (var i = 0; i < bullet.colliCount; i++)
        {
            // False skips this test point only; the bullet's other points are still tried.
            if (!PrepareTestPoint(bullet, i, out var extra)) continue;
            if (UseFishGrid ? TestFishNearby(bullet, point, extra) : TestEveryFish(bullet, point, extra)) return;
        }
    }

    /// <summary>Off: bullets and detection areas scan every fish (the reference the grid is checked against).</summary>
    internal static bool UseFishGrid = true;

    /// <summary>
    /// Shared scratch for grid queries; Query may swap in a larger array through the ref. It is not
    /// read again after a callback, because the search starts over with a new query.
    /// </summary>
    private static int[] _candidates = new int[256];

    // The fish in list order, each tested until the bullet is spent; true when it is.
    private static bool TestEveryFish(BulletBase bullet, bool point, float extra)
    {
        for (var f = 0; f < m_fishEntityPool.Count; f++)
        {
            var entry = Snapshot.Fish(f);
            if (!entry.Exists || !entry.Enabled) continue;
            if (!HitsAnyCollider(bullet, point, extra, entry)) continue;
            bullet.OnHitFish(m_fishEntityPool[f].gameObject, bullet.tempCurrPos);
            // The reference reads everything afresh after Lua, trusting no change tracking.
            Snapshot.Invalidate();
            if (bullet.isHited) return true;
        }
        return false;
    }

    // The same fish in the same order, but only those the grid finds near the test point; after
    // every call into Lua the grid is rebuilt if Lua changed what it holds, and the search goes on
    // after the fish just hit.
    private static bool TestFishNearby(BulletBase bullet, bool point, float extra)
    {
        var from = 0;
        while (true)
        {
            Snapshot.Ensure();
            var c = bullet.tempCurrPos;
            var pad = MathF.Abs(point ? bullet.radius : extra) * 1.001f + 0.01f;
            float x0 = c.x, y0 = c.y, x1 = c.x, y1 = c.y;
            if (point)
            {
                var l = bullet.tempLastPos;
                x0 = MathF.Min(x0, l.x);
                y0 = MathF.Min(y0, l.y);
                x1 = MathF.Max(x1, l.x);
                y1 = MathF.Max(y1, l.y);
            }
            var n = FishGrid.Query(x0 - pad, y0 - pad, x1 + pad, y1 + pad, from, ref _candidates);
            var hit = -1;
            for (var j = 0; j < n; j++)
            {
                var f = _candidates[j];
                if (HitsAnyCollider(bullet, point, extra, Snapshot.Fish(f)))
                {
                    hit = f;
                    break;
                }
            }
            if (hit < 0) return false;
            bullet.OnHitFish(m_fishEntityPool[hit].gameObject, bullet.tempCurrPos);
            if (bullet.isHited) return true;
            from = hit + 1;
        }
    }

    // The locked fish is read directly; the point method tests against the cached positions.
    private static void CheckLockedBullet(BulletBase bullet, FishBase fish)
    {
        var point = bullet.colliderMethod == BulletBase.ColliderMethod.Point;
        for (var i = 0; i < bullet.colliCount; i++)
        {
            if (!PrepareTestPoint(bullet, i, out var extra)) continue;
            var colliders = fish.m_colliders;
            if (colliders != null)
            {
                foreach (var c in colliders)
                {
                    if (c is null || !c.IsTestable) continue;
                    var r = c.radius * c.scale;
                    bool hit;
                    if (point)
                    {
                        hit = KoGeometry.SegmentDistanceSquaredXY(bullet.tempCurrPos.x, bullet.tempCurrPos.y, bullet.tempLastPos.x,
                            bullet.tempLastPos.y, c.pos.x, c.pos.y) < Square(r + bullet.radius);
                    }
                    else
                    {
                        var at = c.transform.position;
                        hit = KoGeometry.WithinXY(at.x - bullet.tempCurrPos.x, at.y - bullet.tempCurrPos.y, extra + r);
                    }
                    if (!hit) continue;
                    bullet.OnHitFish(fish.gameObject, bullet.tempCurrPos);
                    break;
                }
            }
            if (bullet.isHited) return;
        }
    }

    /// <summary>
    /// Sets the bullet's segment (point method: last position to the point's position now, which
    /// becomes the new last position) or circle (circle method) for test point <paramref name="i"/>.
    /// </summary>
    private static bool PrepareTestPoint(BulletBase bullet, int i, out float extra)
    {
        // Stays zero for the point method, whose callers add the bullet's radius themselves.
        extra = 0;
        if (bullet.colliderMethod == BulletBase.ColliderMethod.Circle)
        {
            var circles = bullet.colliders;
            // The unsigned comparison rejects a negative index as well as one past the end, so a
            // colliCount larger than the array only skips points.
            if (circles == null || (uint)i >= (uint)circles.Length || Finora.Engine.Core.Object.IsNull(circles[i])) return false;
            var c = circles[i]!;
            var at = c.transform.position;
            bullet.tempCurrPos = new Vector3(at.x, at.y, 0);
            extra = c.radius * c.scale;
            return true;
        }
        var last = bullet.lastPos;
        var points = bullet.hitPoints;
        if (last == null || points == null || (uint)i >= (uint)last.Length || (uint)i >= (uint)points.Length || points[i] == null) return false;
        // The old position must be saved before RefreshLastPos overwrites the entry. If it was at
        // x 100 and the point is now at 130, the segment covers 100 to 130 and catches fish passed
        // in between. A second call in the same pass would lose that stretch.
        bullet.tempLastPos = last[i];
        bullet.RefreshLastPos(i);
        var now = last[i];
        bullet.tempCurrPos = new Vector3(now.x, now.y, 0);
        return true;
    }

    // Fish colliders in order, from the snapshot; the bounding tests only skip what the exact test would reject.
    private static bool HitsAnyCollider(BulletBase bullet, bool point, float extra, in Snapshot.FishEntry entry)
    {
        var cx = bullet.tempCurrPos.x;
        var cy = bullet.tempCurrPos.y;
        // Fetched on each call because a rebuild may replace the array; the entry's range fits
        // only the snapshot it was read from.
        var circles = Snapshot.Circles;
        var end = entry.First + entry.Count;
        if (point)
        {
            var lx = bullet.tempLastPos.x;
            var ly = bullet.tempLastPos.y;
            float minX = MathF.Min(cx, lx), maxX = MathF.Max(cx, lx), minY = MathF.Min(cy, ly), maxY = MathF.Max(cy, ly);
            for (var k = entry.First; k < end; k++)
            {
                ref readonly var c = ref circles[k];
                if (!c.Testable) continue;
                var reach = c.R + bullet.radius;
                var margin = MathF.Abs(reach) * 1.001f + 0.001f;
                // With radii 50 and 10 the margin is 60.061, so for a segment spanning x 0 to 30 a
                // circle at x 95 is skipped, while one at 85 goes on to the exact test.
                if (c.X < minX - margin || c.X > maxX + margin || c.Y < minY - margin || c.Y > maxY + margin) continue;
                // Comparing squares avoids a root. The comparison is strict, so a circle exactly
                // at reach is not hit.
                if (KoGeometry.SegmentDistanceSquaredXY(cx, cy, lx, ly, c.X, c.Y) < reach * reach) return true;
            }
            return false;
        }
        for (var k = entry.First; k < end; k++)
        {
            ref readonly var c = ref circles[k];
            if (!c.Testable) continue;
            var reach = extra + c.R;
            var dx = c.X - cx;
            var dy = c.Y - cy;
            // A square test, looser than the circle: at reach 70, offsets of 60 and 60 pass here,
            // though their distance of about 84.9 is too far.
            if (MathF.Abs(dx) > reach * 1.001f + 0.001f || MathF.Abs(dy) > reach * 1.001f + 0.001f) continue;
            if (KoGeometry.WithinXY(dx, dy, reach)) return true;
        }
        return false;
    }

    /// <summary>Circle areas against fish: Lua hears a fish entering once; leaving is silent.</summary>
    public void CheckCircleHit() => CheckAreas<KoCircleEntity, KoColliderCircle>(m_circleEntityPool, OverlapsCircleArea, CircleAreaBox);

    /// <summary>Box areas against fish, like <see cref="CheckCircleHit"/>.</summary>
    public void CheckBoxHit() => CheckAreas<KoBoxEntity, KoColliderBox>(m_boxEntityPool, OverlapsBoxArea, BoxAreaBox);

    /// <summary>
    /// A custom delegate is needed because Func cannot declare an in parameter.
    /// </summary>
    private delegate bool AreaOverlap<TCollider>(in Snapshot.FishEntry fish, TCollider[]? area);

    /// <summary>The box around an area's testable colliders, with every fish it can overlap inside; false when there is none.</summary>
    private delegate bool AreaBox<TCollider>(TCollider[]? area, out float x0, out float y0, out float x1, out float y1);

    private static void CheckAreas<TEntity, TCollider>(List<TEntity> areas, AreaOverlap<TCollider> overlaps, AreaBox<TCollider> box)
        where TEntity : KoAreaEntity<TCollider>
        where TCollider : Behaviour
    {
        for (var e = 0; e < areas.Count; e++)
        {
            var entity = areas[e];
            if (entity == null || !entity.m_active) continue;
            if (UseFishGrid) CheckAreaNearby(areas, e, overlaps, box);
            else CheckAreaAgainstEveryFish(areas, e, overlaps);
        }
    }

    // Every fish in list order: entering fish are told to Lua, the others forgotten; stops when Lua
    // ended the area inside its callback. The reference for the grid: it reads everything afresh after Lua.
    private static void CheckAreaAgainstEveryFish<TEntity, TCollider>(List<TEntity> areas, int e, AreaOverlap<TCollider> overlaps)
        where TEntity : KoAreaEntity<TCollider>
        where TCollider : Behaviour
    {
        var entity = areas[e];
        for (var f = 0; f < m_fishEntityPool.Count; f++)
        {
            var fish = m_fishEntityPool[f];
            if (Finora.Engine.Core.Object.IsNull(fish)) continue;
            var entry = Snapshot.Fish(f);
            if (entry.Enabled && overlaps(entry, entity.m_colloders))
            {
                if (!entity.Enter(fish.gameObject)) continue;
                Snapshot.Invalidate();
                if (e >= areas.Count || areas[e] != entity) return;
            }
            else entity.OnAway(fish.gameObject);
        }
    }

    private static int[] _awayIds = new int[16];

    // The same visits through the grid: only fish near the area are tested, and the fish counted as
    // inside that left are forgotten before the next call into Lua (which may move them) as the full
    // scan would have forgotten them on its way there. After each call into Lua the search starts
    // again after the fish just told, with the area's box taken anew.
    private static void CheckAreaNearby<TEntity, TCollider>(List<TEntity> areas, int e, AreaOverlap<TCollider> overlaps, AreaBox<TCollider> box)
        where TEntity : KoAreaEntity<TCollider>
        where TCollider : Behaviour
    {
        var entity = areas[e];
        var from = 0;
        while (true)
        {
            Snapshot.Ensure();
            var n = box(entity.m_colloders, out var x0, out var y0, out var x1, out var y1)
                ? FishGrid.Query(x0, y0, x1, y1, from, ref _candidates)
                : 0;
            var told = false;
            for (var j = 0; j < n; j++)
            {
                var f = _candidates[j];
                ref readonly var entry = ref Snapshot.Fish(f);
                if (!overlaps(entry, entity.m_colloders)) continue;
                // Counted as inside already: entering again changes nothing and calls no Lua, unless
                // the full scan would have forgotten it at an earlier index of the same fish.
                if (entity.stateRecords.ContainsKey(entry.ObjectId) && !LeftBefore(entity, entry.ObjectId, from, f, overlaps)) continue;
                ForgetAway(entity, from, f, overlaps);
                from = f + 1;
                if (!entity.Enter(m_fishEntityPool[f].gameObject)) continue;
                if (e >= areas.Count || areas[e] != entity) return;
                told = true;
                break;
            }
            if (told) continue;
            ForgetAway(entity, from, int.MaxValue, overlaps);
            return;
        }
    }

    // Whether the fish with this object id is listed at an index in [from, to) where it lies outside the area.
    private static bool LeftBefore<TCollider>(KoAreaEntity<TCollider> entity, int id, int from, int to, AreaOverlap<TCollider> overlaps)
        where TCollider : Behaviour
    {
        for (var f = Snapshot.IndexOf(id); f >= 0 && f < to; f = Snapshot.NextIndexOfSameFish(f))
        {
            if (f < from) continue;
            ref readonly var entry = ref Snapshot.Fish(f);
            if (entry.Exists && (!entry.Enabled || !overlaps(entry, entity.m_colloders))) return true;
        }
        return false;
    }

    // Forgets each fish counted as inside whose list index lies in [from, to) and that no longer overlaps the area.
    private static void ForgetAway<TCollider>(KoAreaEntity<TCollider> entity, int from, int to, AreaOverlap<TCollider> overlaps)
        where TCollider : Behaviour
    {
        var records = entity.stateRecords;
        if (records.Count == 0) return;
        var away = 0;
        foreach (var id in records.Keys)
        {
            // A fish listed twice is visited at each of its indices: the record goes when any of
            // those in the range finds it outside (the full scan would have forgotten it there).
            if (!LeftBefore(entity, id, from, to, overlaps)) continue;
            if (away == _awayIds.Length) Array.Resize(ref _awayIds, away * 2);
            _awayIds[away++] = id;
        }
        for (var i = 0; i < away; i++) records.Remove(_awayIds[i]);
    }

    private static bool CircleAreaBox(KoColliderCircle[]? area, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue;
        x1 = y1 = float.MinValue;
        if (area == null) return false;
        foreach (var a in area)
        {
            if (a is null || !a.IsTestable) continue;
            var at = a.transform.position;
            var r = MathF.Abs(a.radius * a.scale) * 1.001f + 0.01f;
            x0 = MathF.Min(x0, at.x - r);
            y0 = MathF.Min(y0, at.y - r);
            x1 = MathF.Max(x1, at.x + r);
            y1 = MathF.Max(y1, at.y + r);
        }
        return x0 <= x1 && y0 <= y1;
    }

    private static bool BoxAreaBox(KoColliderBox[]? area, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue;
        x1 = y1 = float.MinValue;
        if (area == null) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var b in area)
        {
            if (b is null || !b.IsTestable) continue;
            b.GetPoses(corners);
            var (min, max) = KoGeometry.MinMax(corners);
            var pad = MathF.Max(MathF.Abs(max.x - min.x), MathF.Abs(max.y - min.y)) * 0.001f + 0.01f;
            x0 = MathF.Min(x0, min.x - pad);
            y0 = MathF.Min(y0, min.y - pad);
            x1 = MathF.Max(x1, max.x + pad);
            y1 = MathF.Max(y1, max.y + pad);
        }
        return x0 <= x1 && y0 <= y1;
    }

    private static bool OverlapsCircleArea(in Snapshot.FishEntry entry, KoColliderCircle[]? area)
    {
        if (area == null) return false;
        var circles = Snapshot.Circles;
        for (var k = entry.First; k < entry.First + entry.Count; k++)
        {
            ref readonly var c = ref circles[k];
            if (!c.Testable) continue;
            foreach (var a in area)
            {
                if (a is null || !a.IsTestable) continue;
                // Area positions are not part of the snapshot, so they are read live.
                var at = a.transform.position;
                if (KoGeometry.WithinXY(c.X - at.x, c.Y - at.y, c.R + a.radius * a.scale)) return true;
            }
        }
        return false;
    }

    private static bool OverlapsBoxArea(in Snapshot.FishEntry entry, KoColliderBox[]? area)
    {
        if (area == null) return false;
        var circles = Snapshot.Circles;
        // Allocated once outside the loops, since stack memory is released only on return.
        // GetPoses overwrites all four entries, a missing corner as (0,0), so nothing carries over
        // between boxes.
        Span<Vector2> corners = stackalloc Vector2[4];
        for (var k = entry.First; k < entry.First + entry.Count; k++)
        {
            ref readonly var c = ref circles[k];
            if (!c.Testable) continue;
            foreach (var box in area)
            {
                if (box is null || !box.IsTestable) continue;
                box.GetPoses(corners);
                // The bounds alone do not describe a turned box: with corners (10,0), (0,10),
                // (-10,0) and (0,-10), the point (9,9) is within the bounds but outside the box.
                // The corners are therefore passed along too.
                var (min, max) = KoGeometry.MinMax(corners);
                if (KoGeometry.BoxCircleOverlap(min, max, corners, new Vector2(c.X, c.Y), c.R)) return true;
            }
        }
        return false;
    }

    private static float Square(float v) => v * v;
}
