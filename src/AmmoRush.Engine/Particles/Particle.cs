using System.Numerics;
using AmmoRush.Engine.Math;

namespace AmmoRush.Engine.Particles;

/// <summary>
/// One live particle of a <see cref="ParticleEffect"/>. Effects keep them in a contiguous array,
/// live ones first; the platform reads them through <see cref="ParticleEffect.Particles"/> and
/// draws each as a camera-facing quad.
/// </summary>
public struct Particle
{
    // Position and velocity in the effect's simulation space (world, or the effect's node).
    internal Vector3 SimPosition;
    internal Vector3 SimVelocity;
    // The world position after the last step: the start of the next collision segment.
    internal Vector3 WorldPosition;
    internal float AgeSeconds;
    internal float LifeSeconds;
    internal float StartSize;
    internal Colour CurrentColour;

    /// <summary>The position in world space.</summary>
    public readonly Vector3 Position => WorldPosition;

    /// <summary>The velocity in the effect's simulation space, in units per second.</summary>
    public readonly Vector3 Velocity => SimVelocity;

    /// <summary>The edge length of the particle's quad in world units.</summary>
    public readonly float Size => StartSize;

    /// <summary>The colour for its age, between the effect's start and end colours.</summary>
    public readonly Colour Colour => CurrentColour;

    /// <summary>Seconds since the particle was emitted.</summary>
    public readonly float Age => AgeSeconds;

    /// <summary>Seconds the particle lives in all.</summary>
    public readonly float Lifetime => LifeSeconds;
}
