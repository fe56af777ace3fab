using System.Numerics;

namespace Ricochet.Engine.Mathematics;

/// <summary>
/// Euler-angle conventions of the engine: degrees, applied about Z, then X, then Y
/// (q = qY * qX * qZ), and read back in [0°, 360°). A pure rotation about X of more than 90°
/// and less than 270° reads back as (180° − angle, 180°, 180°).
/// </summary>
public static class Rotation
{
    private const double Rad2Deg = 180.0 / Math.PI;
    private const float Deg2Rad = MathF.PI / 180f;

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    public static Quaternion Euler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>The Euler angles of <paramref name="q"/>, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var norm = x * x + y * y + z * z + w * w;
        if (norm > 0 && Math.Abs(norm - 1.0) > 1e-9)
        {
            var inv = 1.0 / Math.Sqrt(norm);
            x *= inv; y *= inv; z *= inv; w *= inv;
        }

        var sinX = 2.0 * (w * x - y * z);
        double ex, ey, ez;
        if (sinX >= 0.999999)
        {
            ex = 90.0;
            ey = Math.Atan2(2.0 * (w * y - x * z), 1.0 - 2.0 * (y * y + z * z)) * Rad2Deg;
            ez = 0.0;
        }
        else if (sinX <= -0.999999)
        {
            ex = -90.0;
            ey = Math.Atan2(2.0 * (w * y - x * z), 1.0 - 2.0 * (y * y + z * z)) * Rad2Deg;
            ez = 0.0;
        }
        else
        {
            ex = Math.Asin(sinX) * Rad2Deg;
            ey = Math.Atan2(2.0 * (x * z + w * y), 1.0 - 2.0 * (x * x + y * y)) * Rad2Deg;
            ez = Math.Atan2(2.0 * (x * y + w * z), 1.0 - 2.0 * (x * x + z * z)) * Rad2Deg;
        }

        return new Vector3(Wrap(ex), Wrap(ey), Wrap(ez));
    }

    /// <summary>Wraps an angle in degrees to [0, 360).</summary>
    public static float Wrap(double degrees)
    {
        var a = degrees % 360.0;
        if (a < 0) a += 360.0;
        var f = (float)a;
        return f >= 360f ? 0f : f;
    }

    /// <summary>The rotation that turns +Z to <paramref name="forward"/> with +Y as near to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns are the rotated axes; System.Numerics matrices are row-vector, so axes go in rows.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);
}
