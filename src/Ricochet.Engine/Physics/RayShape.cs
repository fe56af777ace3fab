using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ricochet.Engine.Physics.Shapes;

namespace Ricochet.Engine.Physics;

/// <summary>
/// A collider's shape posed in world space, with exact ray tests: a box as centre, unit axes and half extents,
/// a sphere as centre and radius, a capsule as centre, axis, radius and half the straight length.
/// A ray whose origin lies inside or on the shape does not hit it.
/// </summary>
internal struct RayShape
{
    internal const float BoundsMargin = 1e-4f;

    public Collider Collider;
    public RayShapeKind Kind;
    /// <summary>The bit of the collider's layer (as in a layer mask); the trees keep it in step with the layer.</summary>
    public int LayerBit;
    /// <summary>Whether the collider is a trigger (a change of the flag builds its shapes again).</summary>
    public bool IsTrigger;
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    /// <summary>Box: half extents. Sphere: (radius, 0, 0). Capsule: (radius, half straight length, 0).</summary>
    public Vector3 Size;

    /// <summary>Poses <paramref name="shape"/> on a body at <paramref name="position"/>, <paramref name="rotation"/>.</summary>
    public static bool TryCreate(Collider collider, RigidBodyShape shape, in JVector position, in JQuaternion rotation, out RayShape result)
    {
        if (!RayShapeSource.TryCreate(collider, shape, out var source))
        {
            result = default;
            result.Collider = collider;
            return false;
        }
        Pose(in source, in position, in rotation, out result);
        return true;
    }

    /// <summary>Poses <paramref name="source"/> on a body at <paramref name="position"/>, <paramref name="rotation"/> (a unit quaternion).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pose(in RayShapeSource source, in JVector position, in JQuaternion rotation, out RayShape result)
    {
        result = default;
        result.Collider = source.Collider;
        result.Kind = source.Kind;
        result.ReadFilter();
        result.Size = source.Size;
        Place(ref result, in source, in position, in rotation);
    }

    /// <summary>Moves <paramref name="shape"/>, made from <paramref name="source"/>, to a new pose of its body: its place and axes only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Place(ref RayShape shape, in RayShapeSource source, in JVector position, in JQuaternion rotation)
    {
        Placed(in source, in position, in rotation, out shape.Center, out shape.AxisX, out shape.AxisY, out shape.AxisZ);
    }

    /// <summary>The centre and axes of <paramref name="source"/> on a body at <paramref name="position"/>, <paramref name="rotation"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Placed(in RayShapeSource source, in JVector position, in JQuaternion rotation, out Vector3 center, out Vector3 axisX,
        out Vector3 axisY, out Vector3 axisZ)
    {
        // The columns of the rotation's matrix: the body's axes in the world.
        float x = rotation.X, y = rotation.Y, z = rotation.Z, w = rotation.W;
        float xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
        var right = new Vector3(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy));
        var up = new Vector3(2f * (xy - wz), 1f - 2f * (xx + zz), 2f * (yz + wx));
        var forward = new Vector3(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (xx + yy));
        var p = new Vector3(position.X, position.Y, position.Z);
        if (!source.HasOffset)
        {
            center = p;
            axisX = right;
            axisY = up;
            axisZ = forward;
            return;
        }
        var t = source.Translation;
        center = p + right * t.X + up * t.Y + forward * t.Z;
        var a = source.AxisX;
        axisX = right * a.X + up * a.Y + forward * a.Z;
        a = source.AxisY;
        axisY = right * a.X + up * a.Y + forward * a.Z;
        a = source.AxisZ;
        axisZ = right * a.X + up * a.Y + forward * a.Z;
    }

    /// <summary>
    /// Marks a box whose axes are exactly the world's and whose half extents are all above zero as
    /// <see cref="RayShapeKind.AlignedBox"/>: its ray test skips the products with its axes and the divisions by the
    /// ray's direction, and comes out bit for bit as the general test's. Only for shapes that are never posed again.
    /// </summary>
    public void AlignToWorld()
    {
        if (Kind == RayShapeKind.Box && AxisX == Vector3.UnitX && AxisY == Vector3.UnitY && AxisZ == Vector3.UnitZ
            && Size.X > 0f && Size.Y > 0f && Size.Z > 0f)
        {
            Kind = RayShapeKind.AlignedBox;
        }
    }

    /// <summary>Takes the collider's layer and trigger flag into the shape.</summary>
    public void ReadFilter()
    {
        var owner = Collider.SceneObjectOrNull;
        LayerBit = owner == null ? 0 : 1 << owner.Layer;
        IsTrigger = Collider.IsTrigger;
    }

    /// <summary>The world-space box around the shape, a little enlarged so culling never drops a grazing hit.</summary>
    public readonly void GetBounds(out Vector3 min, out Vector3 max) => Bounds(Kind, in Center, in AxisX, in AxisY, in AxisZ, Size, out min, out max);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Bounds(RayShapeKind kind, in Vector3 center, in Vector3 axisX, in Vector3 axisY, in Vector3 axisZ, Vector3 size,
        out Vector3 min, out Vector3 max)
    {
        Vector3 extent;
        switch (kind)
        {
            case RayShapeKind.Box:
            case RayShapeKind.AlignedBox:
                extent = Vector3.Abs(axisX) * size.X + Vector3.Abs(axisY) * size.Y + Vector3.Abs(axisZ) * size.Z;
                break;
            case RayShapeKind.Sphere:
                extent = new Vector3(size.X);
                break;
            default:
                extent = Vector3.Abs(axisY) * size.Y + new Vector3(size.X);
                break;
        }
        // The margin grows with the shape: its extents' sum is never below their length and needs no square root.
        extent += new Vector3(BoundsMargin + BoundsMargin * (extent.X + extent.Y + extent.Z));
        min = center - extent;
        max = center + extent;
    }

    /// <summary>
    /// The entry of the ray (unit <paramref name="dir"/>) into the shape within <paramref name="maxDistance"/>, and
    /// the shape's outward normal there (of unit length, against the ray).
    /// The ray comes by reference: a vector of three passed by value is spilled in two pieces and read back whole,
    /// a store the processor cannot forward, which cost more than the test itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Raycast(in Vector3 origin, in Vector3 dir, float maxDistance, out float distance, out Vector3 normal) => Kind switch
    {
        RayShapeKind.Box or RayShapeKind.AlignedBox => RaycastBox(origin, dir, maxDistance, out distance, out normal),
        RayShapeKind.Sphere => RaycastSphere(Center, Size.X, origin, dir, maxDistance, out distance, out normal),
        _ => RaycastCapsule(origin, dir, maxDistance, out distance, out normal),
    };

    /// <summary>
    /// As <see cref="Raycast(in Vector3, in Vector3, float, out float, out Vector3)"/>, with the inverse of each of the
    /// direction's components (infinite for a zero), which an aligned box takes in place of its own divisions.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Raycast(in Vector3 origin, in Vector3 dir, in Vector3 inverse, float maxDistance, out float distance, out Vector3 normal) => Kind switch
    {
        RayShapeKind.AlignedBox => RaycastAlignedBox(origin, dir, inverse, maxDistance, out distance, out normal),
        RayShapeKind.Box => RaycastBox(origin, dir, maxDistance, out distance, out normal),
        RayShapeKind.Sphere => RaycastSphere(Center, Size.X, origin, dir, maxDistance, out distance, out normal),
        _ => RaycastCapsule(origin, dir, maxDistance, out distance, out normal),
    };

    /// <summary>
    /// <see cref="RaycastBox"/> for a box on the world's axes. Its products with the axes are the components themselves
    /// (the zeros they add may differ in sign only, which no test here sees with half extents above zero), and the
    /// inverse of a component is the one its slab would work out, so every value is the general test's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool RaycastAlignedBox(in Vector3 origin, in Vector3 dir, in Vector3 inverse, float maxDistance, out float distance,
        out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = origin - Center;
        var h = Size;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        if (!Slab(o.X, dir.X, inverse.X, h.X, 0, ref enter, ref exit, ref axis)) return false;
        if (!Slab(o.Y, dir.Y, inverse.Y, h.Y, 1, ref enter, ref exit, ref axis)) return false;
        if (!Slab(o.Z, dir.Z, inverse.Z, h.Z, 2, ref enter, ref exit, ref axis)) return false;
        return SlabHit(enter, exit, axis, maxDistance, in dir, out distance, out normal);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool RaycastBox(in Vector3 origin, in Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var oc = origin - Center;
        // Dot products written out: the same sums in the same order as the vector form (which adds the first two
        // products, then the third), without its slow horizontal instruction, three of them in a row for each vector.
        var o = new Vector3(Dot(in oc, in AxisX), Dot(in oc, in AxisY), Dot(in oc, in AxisZ));
        var h = Size;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
        var d = new Vector3(Dot(in dir, in AxisX), Dot(in dir, in AxisY), Dot(in dir, in AxisZ));
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        if (!Slab(o.X, d.X, h.X, 0, ref enter, ref exit, ref axis)) return false;
        if (!Slab(o.Y, d.Y, h.Y, 1, ref enter, ref exit, ref axis)) return false;
        if (!Slab(o.Z, d.Z, h.Z, 2, ref enter, ref exit, ref axis)) return false;
        return SlabHit(enter, exit, axis, maxDistance, in d, out distance, out normal);
    }

    /// <summary>
    /// A hit where the ray enters the three slabs, if it does so ahead of its origin and within its reach: the face it
    /// enters last faces back along the ray (<paramref name="d"/> is the ray's direction in the box's frame).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool SlabHit(float enter, float exit, int axis, float maxDistance, in Vector3 d, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (axis < 0 || enter > exit || enter < 0f || enter > maxDistance) return false;
        distance = enter;
        normal = axis switch
        {
            0 => d.X > 0f ? -AxisX : AxisX,
            1 => d.Y > 0f ? -AxisY : AxisY,
            _ => d.Z > 0f ? -AxisZ : AxisZ,
        };
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(in Vector3 a, in Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float h, int index, ref float enter, ref float exit, ref int axis) =>
        d == 0f ? MathF.Abs(o) <= h : Entry(o, 1f / d, h, index, ref enter, ref exit, ref axis);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float inverse, float h, int index, ref float enter, ref float exit, ref int axis) =>
        d == 0f ? MathF.Abs(o) <= h : Entry(o, inverse, h, index, ref enter, ref exit, ref axis);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Entry(float o, float inverse, float h, int index, ref float enter, ref float exit, ref int axis)
    {
        var t1 = (-h - o) * inverse;
        var t2 = (h - o) * inverse;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) { enter = t1; axis = index; }
        if (t2 < exit) exit = t2;
        return true;
    }

    private static bool RaycastSphere(in Vector3 center, float radius, in Vector3 origin, in Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var oc = origin - center;
        var c = Vector3.Dot(oc, oc) - radius * radius;
        if (c <= 0f) return false;
        var b = Vector3.Dot(oc, dir);
        if (b >= 0f) return false;
        var discriminant = b * b - c;
        if (discriminant < 0f) return false;
        var t = -b - MathF.Sqrt(discriminant);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        // Normalised rather than divided by the radius: the entry distance loses digits when the ray only grazes.
        normal = Vector3.Normalize(oc + dir * t);
        return true;
    }

    private readonly bool RaycastCapsule(in Vector3 origin, in Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var radius = Size.X;
        var half = Size.Y;
        var a = Center - AxisY * half;
        var ab = AxisY * (2f * half);
        var abab = Vector3.Dot(ab, ab);
        var ao = origin - a;
        var along = Vector3.Dot(ao, ab);
        var s = abab > 0f ? Math.Clamp(along / abab, 0f, 1f) : 0f;
        var fromAxis = ao - ab * s;
        if (Vector3.Dot(fromAxis, fromAxis) <= radius * radius) return false;

        // Outside the capsule its first entry is the nearest entry into the side or either end sphere.
        var best = float.PositiveInfinity;
        var abd = Vector3.Dot(ab, dir);
        var qa = abab - abd * abd;
        if (qa > 1e-12f * abab)
        {
            var qb = abab * Vector3.Dot(dir, ao) - along * abd;
            var qc = abab * Vector3.Dot(ao, ao) - along * along - radius * radius * abab;
            var discriminant = qb * qb - qa * qc;
            if (discriminant >= 0f)
            {
                var t = (-qb - MathF.Sqrt(discriminant)) / qa;
                var y = along + t * abd;
                if (t >= 0f && y >= 0f && y <= abab) best = t;
            }
        }
        if (RaycastSphere(a, radius, origin, dir, best, out var ta, out _)) best = ta;
        if (RaycastSphere(a + ab, radius, origin, dir, best, out var tb, out _)) best = tb;
        if (float.IsPositiveInfinity(best) || !(best <= maxDistance)) return false;
        distance = best;
        var point = origin + dir * best - a;
        var k = abab > 0f ? Math.Clamp(Vector3.Dot(point, ab) / abab, 0f, 1f) : 0f;
        normal = Vector3.Normalize(point - ab * k);
        return true;
    }
}

/// <summary>
/// A collider's shape in its body's frame: what <see cref="RayShape.Pose"/> needs to place it in the world, read once
/// from the Jitter2 shape so that posing it again after a move is a rotation of three axes and no type tests.
/// </summary>
internal struct RayShapeSource
{
    public Collider Collider;
    public RayShapeKind Kind;
    /// <summary>The bit of the collider's layer (as in a layer mask); the trees keep it in step with the layer.</summary>
    public int LayerBit;
    /// <summary>Whether the collider is a trigger (a change of the flag builds its shapes again).</summary>
    public bool IsTrigger;
    public bool HasOffset;
    public Vector3 Size;
    public Vector3 Translation;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    public static bool TryCreate(Collider collider, RigidBodyShape shape, out RayShapeSource result)
    {
        result = default;
        result.Collider = collider;
        if (shape is ColliderOffsetShape offset)
        {
            var m = offset.Transformation;
            result.HasOffset = true;
            result.Translation = offset.Translation;
            result.AxisX = JVector.Transform(JVector.UnitX, m);
            result.AxisY = JVector.Transform(JVector.UnitY, m);
            result.AxisZ = JVector.Transform(JVector.UnitZ, m);
            shape = offset.OriginalShape;
        }
        else
        {
            result.AxisX = Vector3.UnitX;
            result.AxisY = Vector3.UnitY;
            result.AxisZ = Vector3.UnitZ;
        }
        switch (shape)
        {
            case BoxShape box:
                result.Kind = RayShapeKind.Box;
                result.Size = (Vector3)box.Size * 0.5f;
                return true;
            case SphereShape sphere:
                result.Kind = RayShapeKind.Sphere;
                result.Size = new Vector3(sphere.Radius, 0f, 0f);
                return true;
            case CapsuleShape capsule:
                result.Kind = RayShapeKind.Capsule;
                result.Size = new Vector3(capsule.Radius, capsule.Length * 0.5f, 0f);
                return true;
            default:
                return false;
        }
    }
}
