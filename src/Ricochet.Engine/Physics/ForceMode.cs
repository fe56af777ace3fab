namespace Ricochet.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the next step, scaled by mass (newtons).</summary>
    Force = 0,
    /// <summary>An instant change of momentum, scaled by mass.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, regardless of mass.</summary>
    VelocityChange = 2,
    /// <summary>A continuous acceleration over the next step, regardless of mass.</summary>
    Acceleration = 5,
}
