using Finora.Engine;

namespace Pelo;

public sealed partial class KoColliderManager
{
    /// <summary>
    /// What the hit pass reads of the fish, gathered once: existence, enabled state and each
    /// collider's live position, effective radius and activity. Nothing can change those while the
    /// pass runs except Lua, so every call into Lua (and every change to the fish list) invalidates it.
    /// The arrays are reused from pass to pass.
    /// </summary>
    internal static class Snapshot
    {
        internal struct FishEntry
        {
            public bool Exists;
            public bool Enabled;
            public int First;
            public int Count;
        }

        internal struct CircleEntry
        {
            public float X, Y, R;
            public bool Testable;
        }

        private static FishEntry[] _fish = new FishEntry[64];
        private static CircleEntry[] _circles = new CircleEntry[192];
        private static bool _valid;
        private static int _count;

        public static CircleEntry[] Circles => _circles;

        public static void Invalidate() => _valid = false;

        /// <summary>Builds the snapshot (and the grid) if a change invalidated it.</summary>
        public static void Ensure()
        {
            if (!_valid || _count != m_fishEntityPool.Count) Build();
        }

        /// <summary>The entry of fish <paramref name="index"/> of the current list.</summary>
        public static ref readonly FishEntry Fish(int index)
        {
            if (!_valid || index >= _count) Build();
            return ref _fish[index];
        }

        private static void Build()
        {
            var fish = m_fishEntityPool;
            if (_fish.Length < fish.Count) _fish = new FishEntry[Math.Max(fish.Count, _fish.Length * 2)];
            var used = 0;
            for (var i = 0; i < fish.Count; i++)
            {
                var f = fish[i];
                ref var entry = ref _fish[i];
                entry.Exists = !Finora.Engine.Core.Object.IsNull(f);
                entry.Enabled = entry.Exists && f.enabled;
                entry.First = used;
                var colliders = entry.Exists ? f.m_colliders : null;
                entry.Count = colliders?.Length ?? 0;
                if (entry.Count == 0) continue;
                if (_circles.Length < used + entry.Count) Array.Resize(ref _circles, Math.Max(used + entry.Count, _circles.Length * 2));
                for (var k = 0; k < colliders!.Length; k++)
                {
                    var c = colliders[k];
                    ref var circle = ref _circles[used + k];
                    circle.Testable = c is not null && c.IsTestable;
                    if (!circle.Testable) continue;
                    var at = c!.transform.position;
                    circle.X = at.x;
                    circle.Y = at.y;
                    circle.R = c.radius * c.scale;
                }
                used += entry.Count;
            }
            _count = fish.Count;
            FishGrid.Build(_fish.AsSpan(0, _count), _circles.AsSpan(0, used));
            _valid = true;
        }
    }
}
