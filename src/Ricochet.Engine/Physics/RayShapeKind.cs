namespace Ricochet.Engine.Physics;

/// <summary>The primitive a <see cref="RayShape"/> stands for.</summary>
internal enum RayShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
    /// <summary>A box whose axes are exactly the world's (see <see cref="RayShape.AlignToWorld"/>).</summary>
    AlignedBox,
}
