/*
 * Flies bullets and balls from the registered templates through a headless physics world and
 * checks contacts, path ends, bounces, effects and removal. A test places walls with Box, fires
 * with Launch and steps the shared host; the returned Shot collects the view's events for later
 * assertions. Everything hangs under one stage object, and a new host is made for each test case,
 * so no shapes carry over. The last test also computes its path with CalcPredictedPathService and
 * compares the flight with it frame by frame.
 */
using System.Numerics;
using App.Game.Const;
using App.Game.View;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Characters;
using Ricochet.Game.Content.Shots;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.View;

/// <summary>The shot templates' bullet and ball flying real paths through the real physics world.</summary>
public sealed class BulletViewTests : IDisposable
{
    private const string Ball = "Bullet/0";
    private const string Bullet = "Bullet/1";

    private readonly HeadlessHost _host;
    private readonly SceneObject _stage;

    public BulletViewTests()
    {
        _host = TestHost.Create(out _);
        PhysicsWorld.Of(_host.Engine);
        ShotTemplates.Register(_host.Engine);
        _stage = new SceneObject("Stage");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Collects what one view reports, with engine time, so tests can check how often an event came
    /// as well as whether it came.
    /// </summary>
    private sealed class Shot
    {
        public required BulletView View;
        public readonly List<(double Time, Collider Shape)> Hits = new();
        public readonly List<double> HitNothing = new();
    }

    /// <summary>A bullet made as the dispatcher makes it: under the stage, standing on the first path point.</summary>
    private Shot Spawn(string template, Vector3 at)
    {
        var obj = _host.Engine.Instantiate(_host.Engine.Resources.LoadTemplate(template)!, _stage.Transform);
        obj.Transform.Position = at;
        var shot = new Shot { View = obj.GetComponent<BulletView>()! };
        // Both subscriptions are made before Launch. A path that ends immediately reports during
        // the launch call, and a later subscription would miss it.
        shot.View.ObservableOnHit.Subscribe(c => shot.Hits.Add((_host.Engine.Time.TimeAsDouble, c)));
        shot.View.ObservableOnHitNothing.Subscribe(_ => shot.HitNothing.Add(_host.Engine.Time.TimeAsDouble));
        return shot;
    }

    /// <summary>
    /// Expects at least one point: the first is where the shot is placed, and the whole array, that
    /// point included, goes to the view.
    /// </summary>
    private Shot Launch(string template, params Vector3[] path)
    {
        var shot = Spawn(template, path[0]);
        shot.View.Launch(path);
        return shot;
    }

    /// <summary>
    /// Places a box by world centre and full size, so its faces lie half a size from the centre.
    /// The tag tells the shot code what kind of thing it touched.
    /// </summary>
    private BoxCollider Box(string name, string tag, Vector3 center, Vector3 size)
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.SetParent(_stage.Transform, false);
        obj.Transform.Position = center;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Templates_are_the_ball_and_ordinary_bullets_with_their_contract_answers()
    {
        var ball = Spawn(Ball, Vector3.Zero).View;
        var bullet = Spawn(Bullet, Vector3.Zero).View;
        Assert.IsType<BulletBallView>(ball);
        Assert.Equal((kDead.Clash, true), (ball.DeadType, ball.IsNeedBound));
        Assert.IsNotType<BulletBallView>(bullet);
        Assert.Equal((kDead.Blood, false), (bullet.DeadType, bullet.IsNeedBound));
        Assert.Equal(Vector3.Zero, ball.Forward); // a ball at rest has no direction
    }

    [Theory]
    [InlineData(Bullet)]
    [InlineData(Ball)]
    public void A_shot_leaving_the_shooters_own_volume_reports_nothing_during_its_first_50_ms(string template)
    {
        // The shot starts inside the shooter and is clear of it before the contact delay ends.
        var shooter = Box("Shooter", InspectorData.Tag.Player, Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f));
        var enemy = Box("Enemy", InspectorData.Tag.EnemyBody, new Vector3(4, 0, 0), new Vector3(0.5f, 2f, 2f));
        var shot = Launch(template, Vector3.Zero, new Vector3(10, 0, 0));
        Assert.False(shot.View._contactShape!.Enabled);

        // The small margin absorbs rounding in the summed frame times, so the loop does not run
        // one frame too far. The two frames that follow carry the shot past the delay.
        _host.RunUntil(() => _host.Engine.Time.TimeAsDouble >= BulletView.ContactDelay - 1e-6);
        Assert.Empty(shot.Hits);
        _host.Run(2);
        Assert.True(shot.View._contactShape.Enabled);
        _host.RunUntil(() => shot.Hits.Count > 0, 120);

        // Comparing the whole list also proves that the enemy was reported only once.
        Assert.Equal(new Collider[] { enemy }, shot.Hits.Select(h => h.Shape));
        Assert.DoesNotContain(shooter, shot.Hits.Select(h => h.Shape));
    }

    [Theory]
    [InlineData(Bullet)]
    [InlineData(Ball)]
    public void A_shot_that_meets_nothing_reports_the_end_of_its_path_exactly_once(string template)
    {
        // The path turns a corner, so the end point is reached only by following both segments and
        // not by flying straight on from the first.
        var end = new Vector3(2, 2, 0);
        var shot = Launch(template, Vector3.Zero, new Vector3(2, 0, 0), end);
        Assert.True(_host.RunUntil(() => shot.HitNothing.Count > 0, 120));
        // A further 60 frames give a repeated report the chance to show up.
        _host.Run(60);

        Assert.Single(shot.HitNothing);
        Assert.Empty(shot.Hits);
        AssertNear(end, shot.View.Position);
        Assert.Equal(end, shot.View.GetRestPath()[^1]);
    }

    [Fact]
    public void A_path_that_ends_where_the_shot_stands_reports_its_end_during_the_launch()
    {
        // The path has a single point, where the shot already stands, so there is nothing to fly
        // and the report comes before any frame is stepped.
        var shot = Launch(Bullet, new Vector3(1, 1, 1));
        Assert.Single(shot.HitNothing);
        _host.Run(10);
        Assert.Single(shot.HitNothing);
    }

    [Fact]
    public void An_ordinary_bullet_faces_its_flight_and_bound_does_nothing()
    {
        var wall = Box("Wall", InspectorData.Tag.Boundable, new Vector3(3, 0, 0), new Vector3(0.2f, 4f, 4f));
        // The first two points coincide. That segment has no length and no direction, yet the
        // bullet must still end up facing +x, the direction of the real segment.
        var shot = Launch(Bullet, Vector3.Zero, new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        _host.Run(5);
        AssertNear(Vector3.UnitX, shot.View.Forward);
        var before = shot.View.Position;
        // For the ordinary bullet this call changes nothing: it keeps advancing along x and its
        // body stays kinematic.
        shot.View.Bound(wall);
        _host.Run(2);
        Assert.True(shot.View.Position.X > before.X);
        Assert.True(shot.View.SceneObject.GetComponent<Rigidbody>()!.IsKinematic);
    }

    /// <summary>
    /// In the second row the ball flies along (6, -6, 0), that is (1, -1, 0) normalised. The
    /// floor's centre is at -0.1 with half a thickness of 0.1, so its top is y = 0 with an upward
    /// normal. Reflection flips only the y part and gives (1, 1, 0) normalised. The other rows hit
    /// a wall head-on and simply reverse.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Bounces => new()
    {
        // from, to, wall centre, wall size, reflected direction
        { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(3, 0, 0), new Vector3(0.2f, 4f, 4f), -Vector3.UnitX },
        { new Vector3(0, 3, 0), new Vector3(6, -3, 0), new Vector3(3, -0.1f, 0), new Vector3(12f, 0.2f, 4f), Vector3.Normalize(new Vector3(1, 1, 0)) },
        { Vector3.Zero, new Vector3(-8, 0, 0), new Vector3(-3, 0, 0), new Vector3(0.2f, 4f, 4f), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Bounces))]
    public void A_ball_bound_off_the_shape_it_touched_is_thrown_off_along_the_reflection(Vector3 from, Vector3 to, Vector3 wallAt, Vector3 wallSize, Vector3 reflected)
    {
        var wall = Box("Wall", InspectorData.Tag.Boundable, wallAt, wallSize);
        var shot = Launch(Ball, from, to);
        var ball = (BulletBallView)shot.View;
        var body = ball._physicsBody!;
        Assert.True(_host.RunUntil(() => shot.Hits.Count > 0, 120));
        Assert.Same(wall, shot.Hits[0].Shape);
        // Until it is bound, the touching ball still faces along its incoming flight.
        AssertNear(Vector3.Normalize(to - from), ball.Forward);

        ball.Bound(wall);

        Assert.True(ball.IsBound);
        // Bounding hands the ball from the path mover to physics: the body stops being kinematic,
        // the contact shape becomes solid and the mover stops.
        Assert.False(body.IsKinematic);
        Assert.False(ball._contactShape!.IsTrigger);
        Assert.False(ball._moveController!.IsPlaying);
        // An impulse of 5 along the reflection on a body of the template's mass.
        AssertNear(reflected * 5f / body.Mass, body.Velocity);
        AssertNear(reflected, ball.Forward);
    }

    [Fact]
    public void A_second_bound_of_a_ball_adds_nothing()
    {
        var wall = Box("Wall", InspectorData.Tag.Boundable, new Vector3(3, 0, 0), new Vector3(0.2f, 4f, 4f));
        var shot = Launch(Ball, Vector3.Zero, new Vector3(10, 0, 0));
        var ball = (BulletBallView)shot.View;
        Assert.True(_host.RunUntil(() => shot.Hits.Count > 0, 120));
        ball.Bound(wall);
        // No frame is stepped between the two calls, so gravity cannot change the velocity and any
        // difference would come from a second impulse.
        var velocity = ball._physicsBody!.Velocity;

        ball.Bound(wall);

        Assert.Equal(velocity, ball._physicsBody.Velocity);
        Assert.True(ball.IsBound);
    }

    [Fact]
    public void A_ball_whose_cast_misses_the_shape_stops_and_falls_without_an_impulse()
    {
        // A thin plate already behind the ball: the cast along the flight cannot meet it again.
        var plate = Box("Plate", InspectorData.Tag.StageObject, new Vector3(-1.5f, 0, 0), new Vector3(0.02f, 2f, 2f));
        var shot = Launch(Ball, Vector3.Zero, new Vector3(10, 0, 0));
        var ball = (BulletBallView)shot.View;
        _host.Run(10);
        var at = ball.Position;

        ball.Bound(plate);

        // With no surface found there is no reflection to push along, so the ball only loses its
        // flight speed and is left to physics.
        Assert.Equal(Vector3.Zero, ball._physicsBody!.Velocity);
        Assert.False(ball._physicsBody.IsKinematic);
        _host.Run(30);
        Assert.True(ball.Position.Y < at.Y - 0.5f, $"the ball should fall, it is at {ball.Position}");
        // Only the height changes from here: gravity pulls the ball down while x stays where it
        // was stopped.
        Assert.Equal(at.X, ball.Position.X, 3);
        Assert.Empty(shot.HitNothing); // a bounced ball stays in the stage
        Assert.True(ball.IsAlive);
    }

    [Fact]
    public void A_bounced_ball_is_solid_and_reports_no_more_contacts()
    {
        var wall = Box("Wall", InspectorData.Tag.Boundable, new Vector3(3, 0, 0), new Vector3(0.2f, 4f, 4f));
        // Wide enough that the ball, thrown back off the wall, still rolls on it at the end.
        var floor = Box("Floor", InspectorData.Tag.Boundable, new Vector3(0, -2, 0), new Vector3(200f, 0.2f, 4f));
        var shot = Launch(Ball, Vector3.Zero, new Vector3(10, 0, 0));
        var ball = (BulletBallView)shot.View;
        Assert.True(_host.RunUntil(() => shot.Hits.Count > 0, 120));
        ball.Bound(wall);
        // Long enough for the bounces on the floor to die down.
        _host.Run(360);

        // The floor carries a tag a shot can bounce off, yet touching it adds no hit; the wall
        // contact before the bounce stays the only one.
        Assert.Single(shot.Hits);
        Assert.Empty(shot.HitNothing);
        // Rests on the floor instead of passing through it.
        Assert.InRange(ball.Position.Y, -2f + 0.1f, -2f + 0.1f + ShotTemplates.BallRadius + 0.05f);
        _ = floor;
    }

    [Theory]
    [InlineData(Bullet)]
    [InlineData(Ball)]
    public void Hit_particles_keep_playing_at_the_contact_point_after_the_shot_is_removed(string template)
    {
        var shot = Launch(template, Vector3.Zero, new Vector3(10, 0, 0));
        _host.Run(4);
        var particles = shot.View._hitParticles.Single();
        Assert.Same(shot.View.Transform, particles.Transform.Parent);
        // A point off the flight line, so a particle system left at the shot's own position would
        // fail the check.
        var point = new Vector3(0.9f, 0.2f, -0.1f);

        shot.View.ShowHitEffect(point);
        // By the next frame the shot is gone, while its particles have moved from the shot to the
        // stage. Had they stayed children, they would have been destroyed with it.
        shot.View.Dispose();
        _host.Step();

        Assert.False(shot.View.IsAlive);
        Assert.True(particles.IsAlive);
        Assert.Same(_stage.Transform, particles.Transform.Parent);
        Assert.Equal(point, particles.Transform.Position);
        Assert.True(particles.IsPlaying);
        _host.Run(5);
        Assert.True(particles.ParticleCount > 0);
        Assert.Equal(point, particles.Transform.Position);
    }

    [Fact]
    public void Disposing_an_ordinary_bullet_stops_it_and_removes_it_at_the_end_of_the_frame()
    {
        var shot = Launch(Bullet, Vector3.Zero, new Vector3(10, 0, 0));
        _host.Run(3);
        shot.View.Dispose();
        // The mover stops within the call, but the object itself goes only when the frame is
        // stepped.
        Assert.False(shot.View._moveController!.IsPlaying);
        _host.Step();
        Assert.True(shot.View.SceneObject.IsDestroyed);
        Assert.Empty(shot.HitNothing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shooting_plays_every_launch_effect_and_only_the_ball_leaves_the_hands(bool ball)
    {
        var gunObject = new SceneObject("Gun");
        // GunBallView can be held as a GunView, so the same call to Shoot is tested on both kinds.
        GunView gun = ball ? gunObject.AddComponent<GunBallView>() : gunObject.AddComponent<GunView>();
        var effects = Enumerable.Range(0, 2).Select(i =>
        {
            var o = new SceneObject("Flash" + i);
            var p = o.AddComponent<ParticleSystem>();
            p.Bursts.Add(new ParticleBurst(0f, 5));
            return p;
        }).ToList();
        gun._launchParticles.AddRange(effects);
        _host.Step();

        gun.Shoot();

        Assert.All(effects, p => Assert.True(p.IsPlaying));
        // The ball itself is what the gun object shows, so it disappears from the hands when
        // thrown; an ordinary gun stays visible.
        Assert.Equal(!ball, gunObject.ActiveSelf);
    }

    [Theory]
    [InlineData(kPlayerType.Basket)]
    [InlineData(kPlayerType.Solider)]
    [InlineData(kPlayerType.Hunter)]
    [InlineData(kPlayerType.Hitman)]
    public void A_real_shooters_muzzle_effect_plays_in_view_when_it_fires(kPlayerType type)
    {
        CharacterTemplates.Register(_host.Engine);
        // The numeric value of the player type is the index into the template names, so the two
        // orders have to agree.
        var root = _host.Engine.Instantiate(_host.Engine.Resources.LoadTemplate(TemplateNames.Players[(int)type])!, _stage.Transform);
        _host.Step();
        var gun = root.GetComponentInChildren<GunView>()!;
        Assert.Equal(type == kPlayerType.Basket, gun is GunBallView);
        Assert.NotEmpty(gun._launchParticles);

        gun.Shoot();
        _host.Step();

        Assert.Equal(type != kPlayerType.Basket, gun.SceneObject.ActiveSelf);
        // The basket player's gun object is inactive after the shot, so its effects must not be
        // below it at that moment, or they would be inactive in the hierarchy too.
        Assert.All(gun._launchParticles, p => Assert.True(p.SceneObject.ActiveInHierarchy && p.IsRunning, p.Name + " should play"));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 90f)]
    [InlineData(-30f, 90f)]
    public void The_launcher_gives_its_position_and_unit_forward(float pitch, float yaw)
    {
        var parent = new SceneObject("Gun");
        // The uneven scale catches a forward taken from scaled axes: along z it would have length
        // 0.5 instead of 1. The position does follow the scale, so with no rotation the marker
        // stands at (1, 2, 3.5).
        parent.Transform.LocalScale = new Vector3(2f, 3f, 0.5f);
        parent.Transform.Position = new Vector3(1, 2, 3);
        var marker = new SceneObject("Launcher");
        marker.Transform.SetParent(parent.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0, 0, 1);
        var launcher = marker.AddComponent<BulletLauncherView>();
        parent.Transform.Rotation = Rotation.Euler(pitch, yaw, 0f);

        Assert.Equal(marker.Transform.Position, launcher.GetLauncherPosition());
        AssertNear(Rotation.Forward(parent.Transform.Rotation), launcher.GetForward());
    }

    /// <summary>
    /// Turning points are in the room's own axes, with the centre at (0, 0) and the inner walls at
    /// ±5. In the first row a lift of 5 starts the shot at the centre, it flies at 45 degrees into
    /// the corner (5, 5), returns through the centre to (-5, -5) and comes back again.
    /// </summary>
    public static TheoryData<float, float, float, Vector2[]> RoomShots => new()
    {
        // room turn (degrees), aim (degrees from the room's +x), height of the start above the floor, turning points
        { 0f, 45f, 5f, new Vector2[] { new(5, 5), new(-5, -5), new(5, 5) } },       // exactly into a corner
        { 30f, 225f, 5f, new Vector2[] { new(-5, -5), new(5, 5), new(-5, -5) } },   // the same in a turned room
        { 0f, 135f, 5f, new Vector2[] { new(-5, 5), new(5, -5), new(-5, 5) } },
        { 0f, 0f, 0f, new Vector2[] { new(5, -5), new(-5, -5), new(5, -5) } },      // along the floor's face
        { -20f, 0f, 1e-6f, new Vector2[] { new(5, -5), new(-5, -5), new(5, -5) } }, // a hair above it, turned
    };

    [Theory]
    [MemberData(nameof(RoomShots))]
    public void A_bullet_flies_the_reflected_path_through_corners_and_along_walls_and_stays_in_the_room(float turnDegrees, float aimDegrees, float lift, Vector2[] turningPoints)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180f);
        // The walls are 1 thick with centres at 5.5, so their inner faces lie at 5.5 - 0.5 = 5 and
        // enclose a 10 by 10 room. Centres and orientations are turned together.
        foreach (var (at, size) in new[]
                 {
                     (new Vector3(5.5f, 0, 0), new Vector3(1, 12, 4)), (new Vector3(-5.5f, 0, 0), new Vector3(1, 12, 4)),
                     (new Vector3(0, 5.5f, 0), new Vector3(10, 1, 4)), (new Vector3(0, -5.5f, 0), new Vector3(10, 1, 4)),
                 })
        {
            var wall = Box("Wall", InspectorData.Tag.Wall, Vector3.Transform(at, turn), size);
            wall.Transform.Rotation = turn;
        }
        _host.Step();
        // The aim is given relative to the room, so the room's turn is added to get a world angle.
        var a = (aimDegrees + turnDegrees) * MathF.PI / 180f;
        var origin = Vector3.Transform(new Vector3(0, lift - 5f, 0), turn);
        var service = new App.Game.Service.CalcPredictedPathService(_host.Engine);
        var path = service.Execute(origin, new Vector3(MathF.Cos(a), MathF.Sin(a), 0), 3, -1, new[] { "Player", "EnemyBody" });
        // The start and three further points, which match the three turning points of each row.
        Assert.Equal(4, path.Length);

        var shot = Launch(Bullet, path);
        // Undoes the room's turn, so one axis-aligned bounds check and one set of turning points
        // serve tilted rooms as well.
        var undo = Quaternion.Inverse(turn);
        var farthestFromPath = 0f;
        var frames = 0;
        var flown = new List<Vector3> { Vector3.Transform(shot.View.Position, undo) };
        // Steps until the end of the path is reported, with 2000 frames as the limit so that a
        // stuck bullet fails instead of looping for ever.
        while (shot.HitNothing.Count == 0 && frames++ < 2000)
        {
            _host.Step();
            var local = Vector3.Transform(shot.View.Position, undo);
            flown.Add(local);
            Assert.True(MathF.Abs(local.X) <= 5.001f && MathF.Abs(local.Y) <= 5.001f, $"the bullet left the room at {local} (frame {frames})");
            // Measured in world space, where the path was computed, unlike the bounds check above.
            farthestFromPath = MathF.Max(farthestFromPath, DistanceToPolyline(shot.View.Position, path));
        }
        Assert.Single(shot.HitNothing);
        Assert.True(farthestFromPath < 1e-3f, $"the bullet strayed {farthestFromPath} from the path");
        AssertNear(path[^1], shot.View.Position);
        // It passes each turning point in order, within one frame's flight.
        var step = flown.Zip(flown.Skip(1), Vector3.Distance).Max() + 1e-3f;
        var from = 0;
        foreach (var t in turningPoints)
        {
            var target = new Vector3(t, 0f);
            var at = flown.FindIndex(from, p => Vector3.Distance(p, target) <= step);
            Assert.True(at >= 0, $"the bullet never came back to {target}; it flew {string.Join(" ", path)}");
            // Searching on from the next sample enforces the order. In every row the first and
            // third points are equal, so without this one visit would count for both.
            from = at + 1;
        }
    }

    /// <summary>
    /// Shortest distance from a point to a chain of segments. For p = (1, 1, 0) and the segment
    /// from (0, 0, 0) to (4, 0, 0), t = 4 / 16 = 0.25, the nearest point is (1, 0, 0) and the
    /// distance is 1. Fewer than two points give float.MaxValue.
    /// </summary>
    private static float DistanceToPolyline(Vector3 p, Vector3[] points)
    {
        var best = float.MaxValue;
        for (var i = 1; i < points.Length; i++)
        {
            var ab = points[i] - points[i - 1];
            // Clamping keeps the nearest point between the segment's ends. The lower bound on the
            // squared length avoids dividing by zero when two path points coincide; t is then 0
            // and the start point is used.
            var t = Math.Clamp(Vector3.Dot(p - points[i - 1], ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, points[i - 1] + ab * t));
        }
        return best;
    }
}
