using System.Numerics;
using Ricochet.Engine.Core;

namespace Ricochet.Engine.Physics;

/// <summary>One hit of a ray or sphere cast: where, the surface normal there, how far along the cast, and what.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.SceneObject.Tag;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
