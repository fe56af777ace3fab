/*
 * Checks the path that CalcPredictedPathService traces by casting rays from wall to wall: where it
 * ends, how it reflects, what the hit limit counts, and how it behaves at corners and along faces,
 * where rounding could let a ray slip through. Each test builds an engine without game content,
 * places boxes in it and compares the returned points, of which the first is the origin. Rooms and
 * blocks are laid out around round numbers, so the expected points can be worked out by hand.
 */
using System.Numerics;
using App.Game.Service;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;

namespace Ricochet.Game.Tests.Game.Service;

public class CalcPredictedPathServiceTests
{
    /// <summary>
    /// A hit on one of these tags ends the path. "Wall", the default tag of the boxes built here,
    /// is not among them, so plain walls reflect.
    /// </summary>
    private static readonly string[] StopTags = { "Player", "EnemyBody", "StageObject", "Boundable" };

    /// <summary>
    /// Owns the engine and the service under test, and must be disposed so that the host is
    /// released. Component exceptions are rethrown, so a failure inside the engine fails the test.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        public Stage(bool development = false)
        {
            Host = new HeadlessHost(new EngineOptions { IsDevelopmentBuild = development, RethrowComponentExceptions = true });
            PhysicsWorld.Of(Host.Engine);
            Service = new CalcPredictedPathService(Host.Engine);
        }

        public HeadlessHost Host { get; }
        public CalcPredictedPathService Service { get; }

        /// <summary>
        /// The box is centred on the given position, so a wall at x = 5 that is 1 wide is hit at x
        /// = 4.5.
        /// </summary>
        public void Wall(Vector3 at, Vector3 size, string tag = "Wall", int layer = 0)
        {
            var obj = new SceneObject("wall") { Tag = tag, Layer = layer };
            obj.Transform.Position = at;
            obj.AddComponent<BoxCollider>().Size = size;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(false, 50f)]
    [InlineData(true, 100f)]
    public void A_miss_ends_at_the_reach_of_the_build(bool development, float reach)
    {
        using var stage = new Stage(development);
        // The lower face lies at y = 74.5, beyond the reach of 50 and within that of 100. The
        // upward ray therefore misses it in one build and stops on it in the other.
        stage.Wall(new Vector3(0, 75, 0), new Vector3(4, 1, 4), tag: "Player");
        var path = stage.Service.Execute(Vector3.Zero, Vector3.UnitX, 50, -1, StopTags);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(reach, 0, 0) }, path);

        var up = stage.Service.Execute(Vector3.Zero, Vector3.UnitY, 50, -1, StopTags);
        if (development) Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 74.5f, 0) }, up);
        else Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 50, 0) }, up);
    }

    [Fact]
    public void A_stop_tag_ends_the_path_at_its_hit_point()
    {
        using var stage = new Stage();
        stage.Wall(new Vector3(5, 0, 0), new Vector3(1, 4, 4), tag: "EnemyBody");
        var path = stage.Service.Execute(Vector3.Zero, Vector3.UnitX, 50, -1, StopTags);
        Assert.Equal(2, path.Length);
        Assert.Equal(4.5f, path[1].X, 4);
    }

    [Fact]
    public void A_head_on_hit_reflects_straight_back_and_tags_compare_exactly()
    {
        using var stage = new Stage();
        stage.Wall(new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        stage.Wall(new Vector3(-5, 0, 0), new Vector3(1, 4, 4), tag: "player");
        // A limit of 3 gives four points: the origin and one for each hit.
        var path = stage.Service.Execute(Vector3.Zero, Vector3.UnitX, 3, -1, StopTags);
        // "player" is not "Player": both walls reflect until the limit.
        Assert.Equal(4, path.Length);
        Assert.Equal(4.5f, path[1].X, 3);
        Assert.Equal(-4.5f, path[2].X, 3);
        Assert.Equal(4.5f, path[3].X, 3);
        Assert.All(path, p => Assert.Equal(0f, p.Y, 4));
    }

    [Fact]
    public void Oblique_hits_reflect_like_a_mirror()
    {
        using var stage = new Stage();
        stage.Wall(new Vector3(5, 0, 0), new Vector3(1, 40, 4));
        var d = Vector3.Normalize(new Vector3(1, 1, 0));
        var path = stage.Service.Execute(Vector3.Zero, d, 5, -1, StopTags);
        Assert.Equal(3, path.Length);
        Assert.Equal(4.5f, path[1].X, 3);
        Assert.Equal(4.5f, path[1].Y, 3);
        // Only x changes sign at this wall, and the full reach of 50 is measured anew from the
        // bounce. From (4.5, 4.5) the ray ends near (-30.9, 39.9).
        var expectedEnd = path[1] + new Vector3(-d.X, d.Y, 0) * 50f;
        Assert.Equal(expectedEnd.X, path[2].X, 2);
        Assert.Equal(expectedEnd.Y, path[2].Y, 2);
    }

    /// <summary>
    /// A hit adds a point only while the limit allows, but a miss adds its end point without being
    /// counted. With limit 1, the closed box gives the origin and one hit, as the second hit is
    /// dropped, while the open one gives the origin, the hit at 4.5 and the miss at -45.5. An
    /// originY of 10 passes above the walls, which end at y = 2.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0f, 1, 0f)]
    [InlineData(0, false, 10f, 2, 50f)]
    [InlineData(1, true, 0f, 2, 0f)]
    [InlineData(1, false, 0f, 3, -50f)]
    [InlineData(2, false, 0f, 3, -50f)]
    [InlineData(51, true, 0f, 52, 0f)]
    public void The_limit_counts_hits_only(int maxReflections, bool closedBox, float originY, int expectedPoints, float farOffset)
    {
        using var stage = new Stage();
        // Two facing walls; without the back wall the reflected ray flies off into nothing.
        stage.Wall(new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        if (closedBox) stage.Wall(new Vector3(-5, 0, 0), new Vector3(1, 4, 4));
        var origin = new Vector3(0, originY, 0);
        var path = stage.Service.Execute(origin, Vector3.UnitX, maxReflections, -1, Array.Empty<string>());
        Assert.Equal(expectedPoints, path.Length);
        Assert.Equal(origin, path[0]);
        // A farOffset of 0 marks the rows without a miss, where the points after the origin must
        // lie on one of the two inner faces.
        if (farOffset != 0f) Assert.Equal(path[^2].X + farOffset, path[^1].X, 3);
        else Assert.All(path.Skip(1), p => Assert.Equal(4.5f, MathF.Abs(p.X), 3));
    }

    [Fact]
    public void The_layer_mask_decides_what_the_rays_see()
    {
        using var stage = new Stage();
        stage.Wall(new Vector3(5, 0, 0), new Vector3(1, 4, 4), tag: "Player", layer: 3);
        Assert.Equal(2, stage.Service.Execute(Vector3.Zero, Vector3.UnitX, 50, 1 << 3, StopTags).Length);
        Assert.Equal(new Vector3(50, 0, 0), stage.Service.Execute(Vector3.Zero, Vector3.UnitX, 50, 1 << 4, StopTags)[1]);
    }

    /// <summary>A closed room of four walls, inner faces at ±5 on x and y, optionally turned about z.</summary>
    private static Quaternion Room(Stage stage, float turnDegrees, bool oneBoxPerCorner = false)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180f);
        // Unlike the Stage method of the same name, this one turns both the position and the box,
        // so the room rotates about the origin as one piece.
        void Wall(Vector3 at, Vector3 size)
        {
            var obj = new SceneObject("wall") { Tag = "Wall" };
            obj.Transform.Position = Vector3.Transform(at, turn);
            obj.Transform.Rotation = turn;
            obj.AddComponent<BoxCollider>().Size = size;
        }
        // Walls either overlap at the corners (one solid corner block) or butt against each other.
        var span = oneBoxPerCorner ? 10f : 12f;
        // The flag decides which boxes fill the corner squares between 5 and 6. With a span of 12
        // the side walls reach y = ±6 and the floor and ceiling stop at x = ±5; with a span of 10
        // the side walls stop at y = ±5 and the floor and ceiling run on to x = ±6.
        Wall(new Vector3(5.5f, 0, 0), new Vector3(1, span, 4));
        Wall(new Vector3(-5.5f, 0, 0), new Vector3(1, span, 4));
        Wall(new Vector3(0, 5.5f, 0), new Vector3(oneBoxPerCorner ? 12f : 10f, 1, 4));
        Wall(new Vector3(0, -5.5f, 0), new Vector3(oneBoxPerCorner ? 12f : 10f, 1, 4));
        return turn;
    }

    /// <summary>True when every point, undone by the room's turn, lies inside the room (with a hair for rounding).</summary>
    private static void AssertInsideRoom(Vector3[] path, Quaternion turn)
    {
        var undo = Quaternion.Inverse(turn);
        foreach (var p in path)
        {
            var local = Vector3.Transform(p, undo);
            Assert.True(MathF.Abs(local.X) <= 5.001f && MathF.Abs(local.Y) <= 5.001f, $"{local} of {string.Join(" ", path)} left the room");
        }
    }

    public static TheoryData<float, float, bool> Corners => new()
    {
        // corner angle (degrees from +x), room turn, corner built from overlapping walls
        { 45f, 0f, false }, { 135f, 0f, false }, { 225f, 0f, true }, { 315f, 0f, true },
        { 45f, 30f, false }, { 135f, 17f, true }, { 225f, -63f, false },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_ray_into_a_corner_comes_back_the_way_it_came(float cornerDegrees, float turnDegrees, bool overlapping)
    {
        using var stage = new Stage();
        var turn = Room(stage, turnDegrees, overlapping);
        var a = (cornerDegrees + turnDegrees) * MathF.PI / 180f;
        var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        var path = stage.Service.Execute(Vector3.Zero, d, 4, -1, StopTags);
        // Five points for a limit of 4 means that meeting two faces at once counts as a single
        // hit.
        Assert.Equal(5, path.Length);
        AssertInsideRoom(path, turn);
        // The signs of the cosine and sine pick the corner before the turn: 135 degrees gives (-1,
        // 1), so (-5, 5), which is then rotated with the room.
        var corner = Vector3.Transform(new Vector3(MathF.Sign(MathF.Cos(cornerDegrees * MathF.PI / 180f)), MathF.Sign(MathF.Sin(cornerDegrees * MathF.PI / 180f)), 0) * 5f, turn);
        Assert.True(Vector3.Distance(corner, path[1]) < 1e-3f, $"first hit {path[1]}, corner {corner}");
        // Back through the origin to the opposite corner, and back again.
        Assert.True(Vector3.Distance(-corner, path[2]) < 1e-2f, $"second hit {path[2]}, expected {-corner}");
        Assert.True(Vector3.Distance(corner, path[3]) < 1e-2f, $"third hit {path[3]}, expected {corner}");
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 1e-6f)]
    [InlineData(true, -1e-6f)]
    public void A_ray_into_the_foot_of_a_block_standing_on_a_wide_floor_comes_back(bool blockFirst, float aimOffset)
    {
        // The edge where the block meets the floor lies far inside the floor's face, away from every edge of it: the
        // floor alone gives no hint of a second face there.
        using var stage = new Stage();
        // The floor's top is at y = 0 and the block's left face at x = 3, so they meet at (3, 0).
        // From (0, 3) that is an aim of exactly -45 degrees, to which the small offset is added.
        void Floor() => stage.Wall(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        void Block() => stage.Wall(new Vector3(3.5f, 1f, 0), new Vector3(1, 2, 4));
        // Both orders of creation are run, so that the result cannot depend on which box the
        // physics world holds first.
        if (blockFirst) { Block(); Floor(); }
        else { Floor(); Block(); }
        stage.Host.Step();
        var origin = new Vector3(0, 3, 0);
        var aim = MathF.Atan2(-3f, 3f) + aimOffset;
        var d = new Vector3(MathF.Cos(aim), MathF.Sin(aim), 0f);
        var path = stage.Service.Execute(origin, d, 3, -1, StopTags);
        Assert.True(Vector3.Distance(path[1], new Vector3(3, 0, 0)) < 1e-4f, $"first hit {path[1]}");
        // Back up and away to the left, never through the block (x > 3) or under the floor.
        var back = Vector3.Normalize(path[2] - path[1]);
        // Both vectors have length 1, so a dot product above 0.999 keeps the return within about
        // 2.6 degrees of the way in.
        Assert.True(Vector3.Dot(back, -d) > 0.999f, $"left the foot along {back}, came in along {d}");
        Assert.All(path, p => Assert.True(p.X <= 3.0001f && p.Y >= -0.0001f, $"{p} of {string.Join(" ", path)}"));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(30f, true)]
    [InlineData(-63f, false)]
    public void Aims_a_hair_off_a_corner_never_leave_the_room(float turnDegrees, bool overlapping)
    {
        using var stage = new Stage();
        var turn = Room(stage, turnDegrees, overlapping);
        // Off centre, so that the ray does not run along the room's diagonal and its later bounces
        // fall in different places.
        var origin = new Vector3(0.3f, -0.2f, 0f);
        foreach (var corner in new[] { new Vector3(5, 5, 0), new Vector3(-5, 5, 0), new Vector3(-5, -5, 0), new Vector3(5, -5, 0) })
        {
            var toCorner = Vector3.Transform(corner, turn) - origin;
            var aim = MathF.Atan2(toCorner.Y, toCorner.X);
            // The offsets lie on both sides of the corner and on it. At a distance of about 7, the
            // largest moves the meeting point by roughly 0.0007, and the smallest are close to the
            // precision of a float.
            foreach (var off in new[] { -1e-4f, -1e-5f, -1e-6f, -3e-7f, -1e-7f, 0f, 1e-7f, 3e-7f, 1e-6f, 1e-5f, 1e-4f })
            {
                var d = new Vector3(MathF.Cos(aim + off), MathF.Sin(aim + off), 0f);
                var path = stage.Service.Execute(origin, d, 20, -1, StopTags);
                // Twenty hits and the origin. A ray that escaped would meet nothing, end there and
                // leave the path short.
                Assert.Equal(21, path.Length);
                AssertInsideRoom(path, turn);
            }
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1e-6f)]
    [InlineData(1e-3f)]
    public void A_grazing_ray_along_a_wall_stays_on_its_side(float lift)
    {
        using var stage = new Stage();
        var turn = Room(stage, 0f);
        // Skims the floor (its face at y = -5) towards the right wall, and comes straight back.
        var origin = new Vector3(-2f, -5f + lift, 0f);
        // With a lift of 0 the ray starts on the floor's face itself, and the floor must neither
        // stop nor deflect it. It runs from x = -2 to 5, back to -5 and to 5 again, which makes
        // four points.
        var path = stage.Service.Execute(origin, Vector3.UnitX, 3, -1, StopTags);
        Assert.Equal(4, path.Length);
        AssertInsideRoom(path, turn);
        Assert.Equal(5f, path[1].X, 3);
        Assert.Equal(-5f, path[2].X, 3);
        Assert.All(path, p => Assert.Equal(-5f + lift, p.Y, 4));

        // Nearly parallel to the floor: it meets the floor once, far along, and keeps going up and away from it.
        var shallow = Vector3.Normalize(new Vector3(1f, -1e-3f, 0f));
        // The start is 0.005 above the floor and the ray sinks 0.001 per unit, so it lands after
        // about 5 units, from x = -4.9 to about 0.1. The remaining 4.9 units lift it by 0.0049, to
        // y = -4.9951 at the wall.
        var low = stage.Service.Execute(new Vector3(-4.9f, -4.995f, 0f), shallow, 6, -1, StopTags);
        AssertInsideRoom(low, turn);
        Assert.True(low[1].Y < -4.999f && low[1].X > 0f && low[1].X < 0.2f, $"floor hit {low[1]}");
        // From the floor hit near x = 0.1 the ray climbs 1e-3 per unit to the wall at x = 5.
        Assert.True(MathF.Abs(low[2].X - 5f) < 1e-3f && MathF.Abs(low[2].Y - -4.9951f) < 1e-4f, $"wall hit {low[2]}");
    }
}
