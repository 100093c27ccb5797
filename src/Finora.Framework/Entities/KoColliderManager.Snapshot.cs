using Finora.Engine;

namespace Pelo;

public sealed partial class KoColliderManager
{
    /// <summary>
    /// What the hit pass reads of the fish, gathered once: existence, enabled state and each
    /// collider's live position, effective radius and activity, with the fish grid over them. Only
    /// Lua can change those while the pass runs, so after each call into Lua the snapshot asks the
    /// scene's version counters whether anything it read may have changed: when only transforms
    /// moved, the fish circles' own transform versions tell whether any of them did; it is rebuilt
    /// only then. The arrays are reused from pass to pass.
    /// </summary>
    internal static class Snapshot
    {
        internal struct FishEntry
        {
            /// <summary>Instance id of the fish's object (0 when destroyed).</summary>
            public int ObjectId;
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
        private static Transform?[] _circleTransforms = new Transform?[192];
        private static int[] _circleVersions = new int[192];
        private static FishBase?[] _listed = new FishBase?[64];
        private static readonly Dictionary<int, int> IndexById = new();
        private static bool _indexStale = true, _duplicates;
        private static bool _valid;
        private static int _count, _used, _states, _transforms;

        public static CircleEntry[] Circles => _circles;

        /// <summary>Forces a rebuild at the next use (the pass starts: fish moved since the last one).</summary>
        public static void Invalidate() => _valid = false;

        /// <summary>Builds the snapshot (and the grid) if something it read may have changed.</summary>
        public static void Ensure()
        {
            if (IsCurrent()) return;
            Build();
        }

        /// <summary>The entry of fish <paramref name="index"/> of the current list.</summary>
        public static ref readonly FishEntry Fish(int index)
        {
            Ensure();
            return ref _fish[index];
        }

        /// <summary>The index of the fish whose object has this id, or -1 when none of the list has it (check Exists: it may be destroyed).</summary>
        public static int IndexOf(int objectId)
        {
            Ensure();
            if (_indexStale) BuildIndex();
            return IndexById.TryGetValue(objectId, out var index) ? index : -1;
        }

        /// <summary>True when a fish is listed twice (its object id then names more than one index).</summary>
        public static bool HasDuplicates
        {
            get
            {
                Ensure();
                if (_indexStale) BuildIndex();
                return _duplicates;
            }
        }

        /// <summary>Whether nothing the snapshot read has changed since it was built.</summary>
        public static bool IsCurrent()
        {
            if (!_valid || _count != m_fishEntityPool.Count || _states != SceneVersion.States) return false;
            if (_transforms == SceneVersion.Transforms) return true;
            for (var k = 0; k < _used; k++)
            {
                var t = _circleTransforms[k];
                if (t is not null && t.version != _circleVersions[k]) return false;
            }
            _transforms = SceneVersion.Transforms;
            return true;
        }

        private static void Build()
        {
            var fish = m_fishEntityPool;
            if (_fish.Length < fish.Count)
            {
                _fish = new FishEntry[Math.Max(fish.Count, _fish.Length * 2)];
                Array.Resize(ref _listed, _fish.Length);
            }
            var used = 0;
            for (var i = 0; i < fish.Count; i++)
            {
                var f = fish[i];
                ref var entry = ref _fish[i];
                entry.Exists = !Finora.Engine.Core.Object.IsNull(f);
                entry.ObjectId = entry.Exists ? f.gameObject.GetInstanceID() : 0;
                if (!ReferenceEquals(_listed[i], f))
                {
                    _listed[i] = f;
                    _indexStale = true;
                }
                entry.Enabled = entry.Exists && f.enabled;
                entry.First = used;
                var colliders = entry.Exists ? f.m_colliders : null;
                entry.Count = colliders?.Length ?? 0;
                if (entry.Count == 0) continue;
                EnsureCircleRoom(used + entry.Count);
                for (var k = 0; k < colliders!.Length; k++)
                {
                    var c = colliders[k];
                    ref var circle = ref _circles[used + k];
                    circle.Testable = c is not null && c.IsTestable;
                    _circleTransforms[used + k] = null;
                    if (!circle.Testable) continue;
                    var t = c!.transform;
                    var at = t.position;
                    circle.X = at.x;
                    circle.Y = at.y;
                    circle.R = c.radius * c.scale;
                    _circleTransforms[used + k] = t;
                    _circleVersions[used + k] = t.version;
                }
                used += entry.Count;
            }
            // Drop references to fish and transforms that have left the list; a shorter list changes the index.
            if (used < _used) Array.Clear(_circleTransforms, used, _used - used);
            if (fish.Count < _count)
            {
                Array.Clear(_listed, fish.Count, _count - fish.Count);
                _indexStale = true;
            }
            _count = fish.Count;
            _used = used;
            _states = SceneVersion.States;
            _transforms = SceneVersion.Transforms;
            FishGrid.Build(_fish.AsSpan(0, _count), _circles.AsSpan(0, used));
            _valid = true;
        }

        // Rebuilt when a rebuild found another fish in a slot; a fish destroyed since keeps its index,
        // so callers check the entry's Exists.
        private static void BuildIndex()
        {
            IndexById.Clear();
            _duplicates = false;
            for (var i = 0; i < _count; i++)
            {
                ref readonly var entry = ref _fish[i];
                if (!entry.Exists) continue;
                if (!IndexById.TryAdd(entry.ObjectId, i)) _duplicates = true;
            }
            _indexStale = false;
        }

        private static void EnsureCircleRoom(int needed)
        {
            if (_circles.Length >= needed) return;
            var size = Math.Max(needed, _circles.Length * 2);
            Array.Resize(ref _circles, size);
            Array.Resize(ref _circleTransforms, size);
            Array.Resize(ref _circleVersions, size);
        }
    }
}
