/*
 * Checks how MoveAlongPositionsController follows a list of points, by transform or through a
 * rigid body, and how path components produce such lists. Tests create a mover, set its mode, call
 * SetPositions and then Play, and step the host. Movement is speed divided by 60 per frame, so the
 * default speed of 60 gives one unit. The callbacks write into a log, which shows when the end or
 * a turn is reported and that it is not reported again.
 */
using System.Numerics;
using MorvaLib;
using MorvaLib.EditorUtils;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;

namespace Ricochet.Game.Tests.MorvaLib;

public class MoveAlongPositionsControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { RethrowComponentExceptions = true });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Both callbacks are attached before SetPositions, which can itself report that the end is
    /// reached.
    /// </summary>
    private (MoveAlongPositionsController Mover, List<string> Log) Mover(Vector3 at, float speed = 60f)
    {
        var obj = new SceneObject("mover");
        obj.Transform.Position = at;
        var mover = obj.AddComponent<MoveAlongPositionsController>();
        mover.Speed = speed;
        var log = new List<string>();
        mover.DelegateOnReached += () => log.Add("reached");
        mover.DelegateOnReverse += flg => log.Add($"reverse {flg}");
        return (mover, log);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Leading_points_on_the_object_are_skipped()
    {
        var (mover, log) = Mover(Vector3.Zero);
        mover.SetPositions(new[] { Vector3.Zero, Vector3.Zero, new Vector3(10, 0, 0) });
        // Two points coincide with the object, so the first real target is index 2 and the first
        // frame is not wasted on them.
        Assert.Equal(2, mover.CurrentTargetPositionIndex);
        mover.Play();
        _host.Step();
        AssertNear(new Vector3(1, 0, 0), mover.Transform.Position);
        Assert.Empty(log);
    }

    /// <summary>
    /// Covers an empty list and a list whose points all equal the object's position.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Nothing_to_travel_reports_reached_at_once_and_play_does_nothing(int points)
    {
        var (mover, log) = Mover(new Vector3(1, 2, 3));
        mover.SetPositions(Enumerable.Repeat(new Vector3(1, 2, 3), points).ToArray());
        // Reported from within SetPositions, before Play; the later check shows that Play and
        // further frames add no second report.
        Assert.Equal(new[] { "reached" }, log);
        mover.Play();
        Assert.False(mover.IsPlaying);
        _host.Run(3);
        Assert.Equal(new[] { "reached" }, log);
    }

    [Fact]
    public void A_long_step_carries_overshoot_across_several_points_and_stops_exactly_on_the_last()
    {
        var (mover, log) = Mover(Vector3.Zero, speed: 150f); // 2.5 units per frame
        mover.SetPositions(new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(2, 1, 0), new Vector3(2, 3, 0), new Vector3(2, 5, 0) });
        mover.Play();
        _host.Step();
        // The 2.5 units are spent as 1 to reach (1, 0), 1 to reach (1, 1), and 0.5 towards (2, 1),
        // which is index 2.
        AssertNear(new Vector3(1.5f, 1, 0), mover.Transform.Position);
        Assert.Equal(2, mover.CurrentTargetPositionIndex);
        _host.Step();
        // The next 2.5 are 0.5 to (2, 1) and 2 to (2, 3). Landing exactly on index 3 already moves
        // the target on to 4.
        AssertNear(new Vector3(2, 3, 0), mover.Transform.Position);
        Assert.Equal(4, mover.CurrentTargetPositionIndex);
        Assert.Empty(log);
        _host.Step();
        // Only 2 units are left, so the remaining 0.5 is dropped. Equality is exact here because
        // the mover must end on the point itself, not near it.
        Assert.Equal(new Vector3(2, 5, 0), mover.Transform.Position);
        Assert.Equal(new[] { "reached" }, log);
        Assert.False(mover.IsPlaying);
        _host.Run(3);
        Assert.Equal(new[] { "reached" }, log);
        Assert.Equal(new Vector3(2, 5, 0), mover.ReachPoint);
    }

    [Fact]
    public void Reverse_mode_goes_back_and_forth_and_reports_each_turn()
    {
        var (mover, log) = Mover(new Vector3(0, 0, 0));
        mover._LoopMode = MoveAlongPositionsController.kLoopMode.Reverse;
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(3, 0, 0);
        var c = new Vector3(3, 3, 0);
        mover.SetPositions(new[] { a, b, c });
        mover.Play();
        var visited = new List<int>();
        // One way is 6 units, so the turns fall on frames 6, 12 and 18, and 20 frames are enough
        // for all three.
        for (var i = 0; i < 20; i++)
        {
            _host.Step();
            // Stores the target only when it changes, which turns the frames into a list of legs.
            if (visited.Count == 0 || visited[^1] != mover.CurrentTargetPositionIndex) visited.Add(mover.CurrentTargetPositionIndex);
        }
        Assert.Equal(new[] { 1, 2, 1, 0, 1, 2, 1 }, visited.Take(7).ToArray());
        // The flag is False for the turn at the last point and True for the turn back at the
        // first.
        Assert.Equal(new[] { "reverse False", "reverse True", "reverse False" }, log.Take(3).ToArray());
        Assert.DoesNotContain("reached", log);
    }

    [Fact]
    public void Loop_mode_travels_the_closing_segment_back_to_the_first_point()
    {
        var (mover, log) = Mover(new Vector3(0, 0, 0), speed: 120f); // 2 per frame
        mover._LoopMode = MoveAlongPositionsController.kLoopMode.Loop;
        mover.SetPositions(new[] { new Vector3(4, 0, 0), new Vector3(4, 4, 0) });
        mover.Play();
        // The way to (4, 4) is 8 units, which takes 4 frames at 2 units each.
        _host.Run(4);
        AssertNear(new Vector3(4, 4, 0), mover.Transform.Position);
        _host.Step();
        // On the closing segment from the last point back to the first.
        Assert.Equal(0, mover.CurrentTargetPositionIndex);
        // The first point of the list is (4, 0), so the way back leads straight down and not to
        // the origin where the mover began.
        AssertNear(new Vector3(4, 2, 0), mover.Transform.Position);
        Assert.Empty(log);
    }

    [Fact]
    public void Ignored_height_keeps_the_current_y()
    {
        var (mover, _) = Mover(new Vector3(0, 7, 0), speed: 6f);
        mover._IgnoreY = true;
        mover.SetPositions(new[] { new Vector3(0, 7, 0), new Vector3(5, -3, 0), new Vector3(5, 20, 5) });
        mover.Play();
        // Without height the route is 10 units long and takes 100 frames at 0.1 each, so 200
        // frames reach its end with room to spare.
        _host.Run(200);
        Assert.Equal(7f, mover.Transform.Position.Y);
        Assert.Equal(5f, mover.Transform.Position.X, 3);
    }

    [Fact]
    public void Rigid_body_mode_moves_the_body_in_the_fixed_step_and_pause_keeps_stop_zeroes_its_velocity()
    {
        // The physics world is requested before any body or collider is created.
        PhysicsWorld.Of(_host.Engine);
        var (mover, _) = Mover(Vector3.Zero, speed: 3f);
        var body = mover.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        mover.SceneObject.AddComponent<SphereCollider>().Radius = 0.1f;
        mover._UsePhysicsBody = true;
        mover.SetPositions(new[] { Vector3.Zero, new Vector3(10, 0, 0) });
        mover.Play();
        // About half a second at speed 3, so x should be near 1.5; the range allows for the fixed
        // step not matching the frames exactly.
        _host.Run(31);

        Assert.Equal(3f, mover.Velocity.X, 2);
        Assert.Equal(mover.Velocity, body.Velocity);
        var x = mover.Transform.Position.X;
        Assert.InRange(x, 1.4f, 1.6f);
        var rest = mover.GetRestPositions();
        // The remaining route begins at the mover's current position, followed by the points still
        // ahead.
        Assert.Equal(new[] { mover.Transform.Position, new Vector3(10, 0, 0) }, rest);

        mover.Pause();
        // Pausing leaves the body's velocity as it was; only Stop sets it to zero, after which the
        // position must hold.
        Assert.Equal(3f, body.Velocity.X, 2);
        mover.Stop();
        Assert.Equal(Vector3.Zero, body.Velocity);
        _host.Run(10);
        Assert.Equal(x, mover.Transform.Position.X, 4);
    }

    [Fact]
    public void Path_generator_lists_children_and_closes_the_route()
    {
        var root = new SceneObject("route");
        root.Transform.Position = new Vector3(1, 0, 0);
        var generator = root.AddComponent<PathGenerator>();
        root.AddComponent<MorvaPathGeneratorWrapper>();
        // The offsets are local, while the root sits at x = 1, so the expected path shows that
        // points are returned in world space.
        for (var i = 0; i < 3; i++) generator.AddPoint_FromEditor().Transform.LocalPosition = new Vector3(0, i, 0);
        Assert.All(root.Transform.Children, c => Assert.Equal("Point", c.Name));
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(1, 2, 0) }, root.GetComponent<AbstractPathProvider>()!.GetPath());
        generator._Closed = true;
        // Closing the route repeats the first point at the end, making four entries from three
        // children.
        Assert.Equal(4, generator.GetPoints().Length);
        Assert.Equal(generator.GetPoints()[0], generator.GetPoints()[3]);
        // A wrapper on an object with no path beside it gives an empty list and does not throw.
        Assert.Empty(new SceneObject("empty").AddComponent<BezierPathWrapper>().GetPath());
    }
}
