using Finora.Engine.Animation;

namespace Finora.Engine.Particles;

/// <summary>The modules of a particle system: plain settings objects, saved with the system.</summary>
public sealed partial class ParticleSystem
{
    /// <summary>A burst of particles at a time of the system's cycle, repeated <see cref="cycleCount"/> times.</summary>
    public struct Burst
    {
        public Burst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
        {
            this.time = time;
            this.count = count;
            this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval;
        }

        /// <summary>Seconds into the cycle.</summary>
        public float time;

        /// <summary>Particles per burst.</summary>
        public int count;

        /// <summary>How many times it repeats in a cycle (at least once).</summary>
        public int cycleCount;

        /// <summary>Seconds between repeats.</summary>
        public float repeatInterval;
    }

    /// <summary>The system's cycle and the start values of each particle.</summary>
    [Serializable]
    public sealed class MainModule
    {
        /// <summary>Seconds of one emission cycle.</summary>
        public float duration = 5f;

        /// <summary>Starts a new cycle at the end of each one.</summary>
        public bool loop = true;

        /// <summary>Seconds before the first cycle begins.</summary>
        public float startDelay;

        /// <summary>Seconds each particle lives.</summary>
        public float startLifetime = 5f;

        /// <summary>Speed along the shape's direction, units per second.</summary>
        public float startSpeed = 5f;

        /// <summary>Size in world units.</summary>
        public float startSize = 1f;

        /// <summary>Rotation in degrees (clockwise on screen).</summary>
        public float startRotation;

        public Color startColor = Color.white;

        /// <summary>Multiplies <see cref="Physics.Physics.gravity"/> for the particles.</summary>
        public float gravityModifier;

        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;

        /// <summary>Multiplies the passing of time.</summary>
        public float simulationSpeed = 1f;

        /// <summary>At most this many particles live at once; emission beyond it is dropped.</summary>
        public int maxParticles = 1000;

        /// <summary>Starts playing when the system is first enabled.</summary>
        public bool playOnAwake = true;
    }

    /// <summary>How many particles are emitted.</summary>
    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;

        /// <summary>Particles per second while emitting.</summary>
        public float rateOverTime = 10f;

        /// <summary>Bursts in each cycle.</summary>
        public List<Burst> bursts = new();

        /// <summary>Replaces the bursts.</summary>
        public void SetBursts(Burst[] value) => bursts = value is null ? new List<Burst>() : [.. value];

        /// <summary>Adds a burst.</summary>
        public void AddBurst(Burst burst) => bursts.Add(burst);

        /// <summary>Removes every burst.</summary>
        public void ClearBursts() => bursts.Clear();

        /// <summary>Number of bursts.</summary>
        public int burstCount => bursts.Count;
    }

    /// <summary>Where particles start and where they head.</summary>
    [Serializable]
    public sealed class ShapeModule
    {
        /// <summary>When off, particles start at the origin heading up.</summary>
        public bool enabled = true;

        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;

        /// <summary>Cone spread in degrees either side of up.</summary>
        public float angle = 25f;

        /// <summary>Cone base and circle radius.</summary>
        public float radius = 1f;

        /// <summary>Box size.</summary>
        public Vector3 scale = Vector3.one;
    }

    /// <summary>Scales each particle's size by a curve over its life (0 at birth, 1 at death).</summary>
    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;

        public AnimationCurve size = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    }

    /// <summary>Tints each particle by a gradient over its life (0 at birth, 1 at death).</summary>
    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;

        public Gradient color = new();
    }
}
