namespace Ricochet.Engine.Rendering;

/// <summary>
/// The built-in meshes, centred on their origin: a 1 m cube; a sphere 1 m across; a capsule and a cylinder
/// 1 m across and 2 m tall along Y; a 1 m square plane in X–Z facing +Y.
/// </summary>
public enum PrimitiveMesh
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}
