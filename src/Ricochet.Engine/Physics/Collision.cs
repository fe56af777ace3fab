using System.Numerics;

namespace Ricochet.Engine.Physics;

/// <summary>The start of a contact between two solid bodies, as seen from the receiving side.</summary>
public readonly record struct Collision(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
{
    public Core.SceneObject SceneObject => Collider.SceneObject;
}
