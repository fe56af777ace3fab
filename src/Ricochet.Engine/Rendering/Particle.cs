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
    /// <summary>Turn in the view plane, radians, and its rate.</summary>
    public float Rotation;
    public float Spin;
    /// <summary>Tumble of a paper piece about its long axis, radians, and its rate.</summary>
    public float Flip;
    public float FlipRate;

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

/// <summary>How the backend draws each particle.</summary>
public enum ParticleLook
{
    /// <summary>A flat square facing the camera.</summary>
    Square,
    /// <summary>A round sprite with a soft edge, turned by its rotation: smoke, fire, flashes.</summary>
    Soft,
    /// <summary>A round drop drawn stretched along its flight: blood, sparks, streaks.</summary>
    Droplet,
    /// <summary>A small rectangle of paper spinning in the view plane and tumbling about its long axis: confetti.</summary>
    Paper,
}

/// <summary>A burst of particles at a time into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
