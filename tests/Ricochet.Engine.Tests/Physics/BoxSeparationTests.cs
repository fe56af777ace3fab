using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ricochet.Engine.Physics;

namespace Ricochet.Engine.Tests.Physics;

public class BoxSeparationTests
{
    [Fact]
    public void Boxes_called_apart_are_never_found_touching_by_jitter2s_own_test_and_nearly_every_gap_is_seen()
    {
        var random = new Random(20261224);
        int apart = 0, gaps = 0;
        for (var i = 0; i < 20_000; i++)
        {
            var halfA = Half(random);
            var halfB = Half(random);
            var rotationA = Rotation(random);
            var rotationB = Rotation(random);
            var positionA = new JVector(random.NextSingle() * 20 - 10, random.NextSingle() * 5, random.NextSingle() * 4 - 2);
            // B somewhere around the distance at which the two could just touch, so most pairs nearly do.
            var reach = halfA.Length() + halfB.Length();
            var positionB = positionA + Direction(random) * (reach * (0.3f + 0.9f * random.NextSingle()));

            var touching = NarrowPhase.MprEpa(new BoxShape(halfA * 2), new BoxShape(halfB * 2), rotationA, rotationB, positionA, positionB,
                out _, out _, out _, out _);
            var isApart = BoxSeparation.Apart(halfA, rotationA, positionA, halfB, rotationB, positionB);
            if (!touching) gaps++;
            if (!isApart) continue;
            apart++;
            if (touching) Assert.Fail($"pair {i}: called apart, yet touching: A {halfA} {rotationA} at {positionA}, B {halfB} {rotationB} at {positionB}");
        }
        Assert.True(gaps > 5_000, $"only {gaps} pairs apart: the sample proves little");
        Assert.True(apart > 0.95 * gaps, $"{apart} of {gaps} gaps seen");
    }

    [Theory]
    // gap between two faces (negative: sunk into each other), turn of the second box about the gap's axis, called apart
    [InlineData(0.002f, 0f, true)]
    [InlineData(0.0005f, 0f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(-0.01f, 0f, false)]
    [InlineData(0.002f, 0.7f, true)]
    [InlineData(-0.001f, 0.7f, false)]
    public void A_box_resting_on_another_is_apart_only_past_the_margin(float gap, float turn, bool expected)
    {
        // A 1 m cube on a floor slab, turned about the vertical: its bottom face stays level, the gap is the height.
        var floorHalf = new JVector(10, 0.5f, 10);
        var cubeHalf = new JVector(0.5f, 0.5f, 0.5f);
        var turned = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationY(turn));
        Assert.Equal(expected, BoxSeparation.Apart(floorHalf, JQuaternion.Identity, new JVector(0, -0.5f, 0),
            cubeHalf, turned, new JVector(3, 0.5f + gap, -2)));
        Assert.Equal(expected, BoxSeparation.Apart(cubeHalf, turned, new JVector(3, 0.5f + gap, -2),
            floorHalf, JQuaternion.Identity, new JVector(0, -0.5f, 0)));
    }

    private static JVector Half(Random random) =>
        new(0.05f + random.NextSingle() * 1.5f, 0.05f + random.NextSingle() * 1.5f, 0.05f + random.NextSingle() * 1.5f);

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
        // A quarter of the boxes stay axis-aligned: faces and edges exactly parallel are the hard case.
        if (random.Next(4) == 0) return JQuaternion.Identity;
        var q = new JQuaternion(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
        return JQuaternion.Normalize(q);
    }
}
