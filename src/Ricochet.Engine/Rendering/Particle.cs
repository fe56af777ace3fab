using System.Numerics;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Rgba StartColor;

    /// <summary>Age as a share of the lifetime, 0 to 1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>Where new particles appear and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Along the transform's forward axis, spread within <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,
    /// <summary>In every direction from inside <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Sphere,
}

/// <summary>A burst of particles at a time into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
