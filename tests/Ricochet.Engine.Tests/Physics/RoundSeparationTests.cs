using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ricochet.Engine.Physics;

namespace Ricochet.Engine.Tests.Physics;

public class RoundSeparationTests
{
    public enum Kind { Box, Capsule, Sphere }

    [Theory]
    [InlineData(Kind.Capsule, Kind.Capsule)]
    [InlineData(Kind.Capsule, Kind.Sphere)]
    [InlineData(Kind.Sphere, Kind.Sphere)]
    [InlineData(Kind.Box, Kind.Capsule)]
    [InlineData(Kind.Box, Kind.Sphere)]
    public void Shapes_called_apart_are_never_found_touching_by_jitter2s_own_test_and_nearly_every_gap_is_seen(Kind kindA, Kind kindB)
    {
        var random = new Random(20261224 + (int)kindA * 7 + (int)kindB);
        int apart = 0, gaps = 0;
        for (var i = 0; i < 10_000; i++)
        {
            var (shapeA, reachA) = Shape(kindA, random);
            var (shapeB, reachB) = Shape(kindB, random);
            var rotationA = Rotation(random);
            var rotationB = Rotation(random);
            var positionA = new JVector(random.NextSingle() * 20 - 10, random.NextSingle() * 5, random.NextSingle() * 4 - 2);
            // B somewhere around the distance at which the two could just touch, so most pairs nearly do.
            var positionB = positionA + Direction(random) * ((reachA + reachB) * (0.3f + 0.9f * random.NextSingle()));

            var touching = NarrowPhase.MprEpa(shapeA, shapeB, rotationA, rotationB, positionA, positionB, out _, out _, out _, out _);
            var isApart = Apart(shapeA, rotationA, positionA, shapeB, rotationB, positionB);
            if (!touching) gaps++;
            if (!isApart) continue;
            apart++;
            if (touching) Assert.Fail($"pair {i}: called apart, yet touching: {Describe(shapeA)} {rotationA} at {positionA}, {Describe(shapeB)} {rotationB} at {positionB}");
        }
        Assert.True(gaps > 2_000, $"only {gaps} pairs apart: the sample proves little");
        // Only gaps within the margin are left to Jitter2.
        Assert.True(apart > 0.99 * gaps, $"{apart} of {gaps} gaps seen");
    }

    [Theory]
    // gap under the lowest point (negative: sunk into the floor), tilt of the capsule from upright, called apart
    [InlineData(0.002f, 0f, true)]
    [InlineData(0.0005f, 0f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(-0.01f, 0f, false)]
    [InlineData(0.002f, 1.5707964f, true)]
    [InlineData(0.0005f, 1.5707964f, false)]
    [InlineData(0.002f, 0.6f, true)]
    [InlineData(-0.001f, 0.6f, false)]
    public void A_capsule_over_a_floor_is_apart_only_past_the_margin(float gap, float tilt, bool expected)
    {
        // A capsule of radius 0.1 and a straight length of 0.4 over a floor slab whose top is at y = 0.
        const float radius = 0.1f, half = 0.2f;
        var turn = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationZ(tilt));
        var axis = JVector.Transform(JVector.UnitY, turn);
        var lowest = half * MathF.Abs(axis.Y) + radius;
        var capsule = new RoundShape(new JVector(1, lowest + gap, -3), axis, half, radius);
        Assert.Equal(expected, RoundSeparation.Apart(new JVector(10, 0.5f, 10), JQuaternion.Identity, new JVector(0, -0.5f, 0), in capsule));
    }

    [Theory]
    // gap between the surfaces (negative: sunk into each other), the second capsule crossing the first or lying beside it
    [InlineData(0.002f, true, true)]
    [InlineData(0.0005f, true, false)]
    [InlineData(-0.01f, true, false)]
    [InlineData(0.002f, false, true)]
    [InlineData(0.0005f, false, false)]
    [InlineData(-0.01f, false, false)]
    public void Two_capsules_are_apart_only_past_the_margin(float gap, bool crossing, bool expected)
    {
        // Two limbs of radius 0.06 and 0.08, the first along X; the second along Z over its middle, or along X beside it.
        var a = new RoundShape(new JVector(0, 1, 0), JVector.UnitX, 0.2f, 0.06f);
        var b = new RoundShape(new JVector(0.05f, 1 + 0.14f + gap, 0), crossing ? JVector.UnitZ : JVector.UnitX, 0.15f, 0.08f);
        Assert.Equal(expected, RoundSeparation.Apart(in a, in b));
        Assert.Equal(expected, RoundSeparation.Apart(in b, in a));
    }

    private static bool Apart(RigidBodyShape a, JQuaternion rotationA, JVector positionA, RigidBodyShape b, JQuaternion rotationB, JVector positionB)
    {
        var roundB = Round(b, rotationB, positionB);
        if (a is BoxShape box) return RoundSeparation.Apart(box.Size * 0.5f, rotationA, positionA, roundB);
        var roundA = Round(a, rotationA, positionA);
        return RoundSeparation.Apart(roundA, roundB);
    }

    private static RoundShape Round(RigidBodyShape shape, JQuaternion rotation, JVector position) => shape switch
    {
        CapsuleShape c => new RoundShape(position, rotation.GetBasisY(), c.Length * 0.5f, c.Radius),
        SphereShape s => new RoundShape(position, JVector.UnitY, 0f, s.Radius),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    private static (RigidBodyShape Shape, float Reach) Shape(Kind kind, Random random)
    {
        switch (kind)
        {
            case Kind.Box:
                var half = new JVector(0.05f + random.NextSingle() * 1.5f, 0.05f + random.NextSingle() * 1.5f, 0.05f + random.NextSingle() * 1.5f);
                return (new BoxShape(half * 2), half.Length());
            case Kind.Capsule:
                var radius = 0.03f + random.NextSingle() * 0.5f;
                var length = random.NextSingle() * 1.5f;
                return (new CapsuleShape(radius, length), radius + length * 0.5f);
            default:
                var r = 0.03f + random.NextSingle() * 0.8f;
                return (new SphereShape(r), r);
        }
    }

    private static string Describe(RigidBodyShape shape) => shape switch
    {
        BoxShape b => $"box {b.Size}",
        CapsuleShape c => $"capsule r {c.Radius} l {c.Length}",
        SphereShape s => $"sphere r {s.Radius}",
        _ => shape.GetType().Name,
    };

    private static JVector Direction(Random random)
    {
        while (true)
        {
            var v = new JVector(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            var l = v.Length();
            if (l > 0.1f && l <= 1f) return v * (1f / l);
        }
    }

    private static JQuaternion Rotation(Random random)
    {
        // A quarter of the shapes stay unturned: axes exactly parallel to faces and to each other are the hard case.
        if (random.Next(4) == 0) return JQuaternion.Identity;
        var q = new JQuaternion(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
        return JQuaternion.Normalize(q);
    }
}
