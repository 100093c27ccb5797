using Finora.Engine;

namespace Pelo;

public sealed partial class KoColliderManager
{
    /// <summary>
    /// What the hit pass reads of the fish, gathered once: existence, enabled state and each
    /// collider's live position, effective radius and activity, with the fish grid over them. Only
    /// Lua can change those while the pass runs, so after each call into Lua the snapshot asks the
    /// scene's version counters whether anything it read may have changed: when a state changed
    /// somewhere, it compares what it read of each fish; when transforms moved, the fish circles' own
    /// transform versions tell whether any of them did; it is rebuilt only when something did. The arrays are reused from pass to pass.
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
        private static KoColliderCircle[]?[] _arrays = new KoColliderCircle[]?[64];
        private static readonly Dictionary<int, int> IndexById = new();
        private static int[] _nextSame = new int[64];
        private static bool _indexStale = true;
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

        /// <summary>
        /// The first index of the fish whose object has this id, or -1 when none of the list has it
        /// (check Exists: it may be destroyed). A fish listed again (reused before the pass dropped
        /// its dead entry) has its further indices in <see cref="NextIndexOfSameFish"/>.
        /// </summary>
        public static int IndexOf(int objectId)
        {
            Ensure();
            if (_indexStale) BuildIndex();
            return IndexById.TryGetValue(objectId, out var index) ? index : -1;
        }

        /// <summary>The next index listing the same fish as index <paramref name="index"/>, or -1.</summary>
        public static int NextIndexOfSameFish(int index) => _nextSame[index];

        /// <summary>Whether nothing the snapshot read has changed since it was built.</summary>
        public static bool IsCurrent()
        {
            if (!_valid || _count != m_fishEntityPool.Count) return false;
            if (_states != SceneVersion.States)
            {
                if (!SameStates()) return false;
                _states = SceneVersion.States;
            }
            if (_transforms == SceneVersion.Transforms) return true;
            for (var k = 0; k < _used; k++)
            {
                var t = _circleTransforms[k];
                if (t is not null && t.version != _circleVersions[k]) return false;
            }
            _transforms = SceneVersion.Transforms;
            return true;
        }

        // Something somewhere was enabled, activated, destroyed or reshaped (a bullet parked, a net
        // cast): whether any of it is what this snapshot read of the fish.
        private static bool SameStates()
        {
            var fish = m_fishEntityPool;
            for (var i = 0; i < _count; i++)
            {
                var f = fish[i];
                ref readonly var entry = ref _fish[i];
                if (!ReferenceEquals(f, _listed[i])) return false;
                var exists = !Finora.Engine.Core.Object.IsNull(f);
                if (exists != entry.Exists || (exists && f.enabled != entry.Enabled)) return false;
                var colliders = exists ? f.m_colliders : null;
                if (!ReferenceEquals(colliders, _arrays[i])) return false;
                for (var k = 0; k < entry.Count; k++)
                {
                    var c = colliders![k];
                    ref readonly var circle = ref _circles[entry.First + k];
                    var testable = c is not null && c.IsTestable;
                    if (testable != circle.Testable) return false;
                    if (testable && (c!.radius * c.scale != circle.R || !ReferenceEquals(c.transform, _circleTransforms[entry.First + k]))) return false;
                }
            }
            return true;
        }

        private static void Build()
        {
            var fish = m_fishEntityPool;
            if (_fish.Length < fish.Count)
            {
                _fish = new FishEntry[Math.Max(fish.Count, _fish.Length * 2)];
                Array.Resize(ref _listed, _fish.Length);
                Array.Resize(ref _arrays, _fish.Length);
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
                _arrays[i] = colliders;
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
                Array.Clear(_arrays, fish.Count, _count - fish.Count);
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
            if (_nextSame.Length < _count) _nextSame = new int[Math.Max(_count, _nextSame.Length * 2)];
            // Last to first, so each id's chain runs in ascending list order.
            for (var i = _count - 1; i >= 0; i--)
            {
                _nextSame[i] = -1;
                ref readonly var entry = ref _fish[i];
                if (!entry.Exists) continue;
                if (IndexById.TryGetValue(entry.ObjectId, out var next)) _nextSame[i] = next;
                IndexById[entry.ObjectId] = i;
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
