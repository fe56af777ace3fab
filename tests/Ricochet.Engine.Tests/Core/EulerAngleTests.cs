/*
 * Pins down the engine's Euler angle convention: which way each axis turns, the order in which the
 * axes combine, and which of several equal angle triples is read back. Most checks go from angles
 * to a quaternion with Rotation.Euler and back with Rotation.ToEuler, then compare through
 * AssertAngles, which treats 0 and 360 as the same angle. The last test confirms that Transform's
 * angle properties follow the same convention.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Tests.Core;

public sealed class EulerAngleTests : EngineFixture
{
    private static void AssertAngles(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        for (var i = 0; i < 3; i++)
        {
            var diff = MathF.Abs(expected[i] - actual[i]);
            // Measures the shorter way round the circle: 359.9995 against 0 differs by 0.0005, not
            // by 359.9995. Both angles need to lie within 0 to 360, as the wrap is taken once.
            diff = MathF.Min(diff, 360f - diff);
            Assert.True(diff < tolerance, $"axis {i}: expected {expected[i]}, got {actual[i]} (all: {actual})");
        }
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // yaw right turns forward to +X
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]  // negative pitch looks up
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]   // roll leaves forward alone
    public void Forward_follows_the_left_handed_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Rotation.Forward(Rotation.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Fact]
    public void Order_is_z_then_x_then_y()
    {
        // Applying Z, then X, then Y about fixed axes.
        var q = Rotation.Euler(30f, 40f, 50f);
        // System.Numerics applies the right-hand factor of a quaternion product first, so Z stands
        // last here to be applied first.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40f * MathF.PI / 180f)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50f * MathF.PI / 180f);
        Assert.True(Rotation.Angle(expected, q) < 1e-3f);
        var v = Vector3.Transform(Vector3.UnitY, q);
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(Vector3.UnitY,
            Rotation.AngleAxis(50f, Vector3.UnitZ)), Rotation.AngleAxis(30f, Vector3.UnitX)), Rotation.AngleAxis(40f, Vector3.UnitY));
        Assert.True(Vector3.Distance(v, stepwise) < 1e-5f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f)]
    [InlineData(45f, 270f, 359f)]
    [InlineData(89f, 180f, 1f)]
    [InlineData(0f, 0f, 0f)]
    public void Reads_back_the_same_rotation_in_zero_to_360(float x, float y, float z)
    {
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        AssertAngles(new Vector3(Rotation.Wrap(x), Rotation.Wrap(y), Rotation.Wrap(z)), e);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.99999f));
    }

    [Theory]
    [InlineData(91f, 89f)]
    [InlineData(120f, 60f)]
    [InlineData(180f, 0f)]
    [InlineData(269f, -89f)]
    public void Pitch_past_the_vertical_reads_back_mirrored(float pitch, float expectedX)
    {
        var e = Rotation.ToEuler(Rotation.Euler(pitch, 0f, 0f));
        // The same rotation has a form with pitch 180 - x and both yaw and roll turned by 180: 120
        // reads back as 60, and 269 as -89, which wraps to 271.
        AssertAngles(new Vector3(Rotation.Wrap(expectedX), 180f, 180f), e);
    }

    [Theory]
    [InlineData(270f)]
    [InlineData(-90f)]
    public void Pitch_straight_up_reads_back_as_270(float pitch)
    {
        var e = Rotation.ToEuler(Rotation.Euler(pitch, 0f, 0f));
        // Just the pitch is compared: looking straight up, yaw and roll turn about the same line,
        // so their split is not unique.
        Assert.Equal(270f, e.X, 3);
        Assert.True(e.X >= 270f - 1e-3f);
    }

    [Fact]
    public void Random_rotations_round_trip_through_euler_angles()
    {
        // The fixed seed gives the same 500 rotations on each run, so a failure can be repeated.
        var rnd = new Random(7);
        for (var i = 0; i < 500; i++)
        {
            var q = Quaternion.Normalize(new Quaternion((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
            var back = Rotation.Euler(Rotation.ToEuler(q));
            Assert.True(Rotation.Angle(q, back) < 0.05f, $"rotation {q} came back {back}");
        }
    }

    [Fact]
    public void Transform_euler_properties_use_the_convention()
    {
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vector3(120f, 0f, 0f);
        // The getter returns the form ToEuler picks, not the vector that was set. Without a
        // parent, local and world angles agree.
        AssertAngles(new Vector3(60f, 180f, 180f), o.Transform.LocalEulerAngles);
        AssertAngles(new Vector3(60f, 180f, 180f), o.Transform.EulerAngles);
    }
}
