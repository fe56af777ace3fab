namespace Ricochet.Engine.Physics;

/// <summary>The primitive a <see cref="RayShape"/> stands for.</summary>
internal enum RayShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}
