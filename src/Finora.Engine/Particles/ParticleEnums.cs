namespace Finora.Engine.Particles;

/// <summary>Where new particles start and which way they go.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From a disc of <c>radius</c> across the local x axis, spreading up to <c>angle</c> degrees from local up.</summary>
    Cone = 0,

    /// <summary>From inside a circle of <c>radius</c> in the local xy plane, moving outwards.</summary>
    Circle = 1,

    /// <summary>From inside a box of <c>scale</c>, moving along local up.</summary>
    Box = 2,
}

/// <summary>Whether particles move with the system's transform after they are emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles live in the system's local space and follow it.</summary>
    Local = 0,

    /// <summary>Particles stay where they were emitted in the world.</summary>
    World = 1,
}

/// <summary>What Stop does with live particles.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Clear the particles at once.</summary>
    StopEmittingAndClear = 0,

    /// <summary>Stop emitting; live particles finish their lives.</summary>
    StopEmitting = 1,
}
