/*
 * Builds characters from their templates on a CharacterBench and checks the structure the game
 * leans on: how many views there are and where they sit, the tag and layer of the hit shape, the
 * limbs and joints of the ragdoll, and how mirroring changes a shooter's pose and aim. The
 * theories draw their names from the TemplateNames lists, so a template added there is tested with
 * no change here. Shooters and enemies share AssertHitShape, while hostages get checks of their
 * own because their shape sits on the obstacle layer. Every test opens its own bench, so no scene
 * state passes from one case to the next.
 */
using System.Numerics;
using App.Core.Const;
using App.Game.Const;
using App.Game.Presenter;
using App.Game.View;
using MorvaLib;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;
using Ricochet.Game.Content;

namespace Ricochet.Game.Tests.Characters;

/// <summary>What the rules need of every character template: views, hit shapes on the right layers and tags, a jointed ragdoll.</summary>
public sealed class TemplateTests
{
    public static TheoryData<string> Shooters() => new(TemplateNames.Players);
    public static TheoryData<string> Enemies() => new(TemplateNames.Enemies);
    public static TheoryData<string> Hostages() => new(TemplateNames.Rescuers);
    public static TheoryData<string> Everyone() => new(TemplateNames.Players.Concat(TemplateNames.Enemies).Concat(TemplateNames.Rescuers));

    [Theory]
    [MemberData(nameof(Shooters))]
    public void A_shooter_aims_with_exactly_one_reflect_view_beside_its_touch_rotation_and_fires_from_a_launcher(string name)
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn(name);
        var rotation = Assert.Single(body.GetComponentsInChildren<TouchRotationView>());
        var reflect = Assert.Single(body.GetComponentsInChildren<IPlayerReflectView>());
        // Finding one of each is not enough: both views must sit on the same scene object, which
        // Same checks by reference.
        Assert.Same(rotation.SceneObject, ((Component)reflect).SceneObject);
        // Every player template but Player/Basket must carry the hunter's view, and IsType accepts
        // no subclass.
        Assert.IsType(name == "Player/Basket" ? typeof(BasketRefletctView) : typeof(HunterRefletctView), reflect);
        Assert.Single(body.GetComponentsInChildren<IBulletLauncherView>());
        var shoot = Assert.Single(body.GetComponentsInChildren<PlayerShootView>());
        // The null-conditional turns an unset gun object into a failed NotNull instead of an
        // exception.
        Assert.NotNull(shoot._gunViewObject?.GetComponent<IGunView>());
        AssertHitShape(body, InspectorData.Tag.Player, "Player");
    }

    [Theory]
    [MemberData(nameof(Shooters))]
    public void A_mirrored_shooter_faces_the_other_way_and_still_fires_ahead(string name)
    {
        using var bench = new CharacterBench();
        // As the shooter's dispatcher does it: in the frame of creation, before the first update.
        var body = bench.Engine.Instantiate(bench.Engine.Resources.LoadTemplate(name)!, Vector3.Zero, Ricochet.Engine.Mathematics.Rotation.Euler(0f, 90f, 0f));
        var presenter = new StageTargetPresenter(new InGame.FakePathService());
        presenter.SetViewObject(body);
        // Mirroring is requested after the view object is set and before the first frame runs; the
        // outcome is read two frames later.
        presenter.SetNeedStartReflect();
        bench.Host.Run(2);
        var launcher = body.GetComponentInChildren<IBulletLauncherView>()!;
        Assert.True(body.GetComponentInChildren<IPlayerReflectView>()!.IsReflect);
        // Yaw 90 faces an unmirrored shooter along +X, so a mirrored one has to aim almost exactly
        // along -X.
        Assert.True(launcher.GetForward().X < -0.99f, $"forward {launcher.GetForward()}");
        // The muzzle must have changed sides as well, not just the aim: it has to lie more than
        // 0.3 to the left of the root.
        Assert.True(launcher.GetLauncherPosition().X < body.Transform.Position.X - 0.3f);
    }

    /// <summary>
    /// Player/Basket is left out because the test below casts the reflect view to
    /// HunterRefletctView, which that template does not carry.
    /// </summary>
    public static TheoryData<string> Riflemen() => new(TemplateNames.Players.Where(n => n != "Player/Basket"));

    [Theory]
    [MemberData(nameof(Riflemen))]
    public void Mirroring_a_rifle_shooter_reflects_its_body_along_the_facing_axis(string name)
    {
        using var bench = new CharacterBench();
        // The root stands away from the origin on purpose: at x = 0, a reflection about the
        // world's origin would look the same as one about the root.
        var root = new Vector3(1.5f, -2f, 0f);
        var body = bench.Engine.Instantiate(bench.Engine.Resources.LoadTemplate(name)!, root, Ricochet.Engine.Mathematics.Rotation.Euler(0f, 90f, 0f));
        var reflect = (HunterRefletctView)body.GetComponent<IPlayerReflectView>()!;
        var bodyTransform = reflect._bodyTransform;
        Assert.NotNull(bodyTransform);
        var launcher = body.GetComponentInChildren<IBulletLauncherView>()!;
        // Parts on both sides of the body and along the aim, so that a turn and a reflection cannot be told apart by chance.
        string[] parts = { "HandR", "HandL", "ShoeR", "ShoeL", "Launcher", "Gun", "HeadMesh" };
        // Positions are copied as values before Setup, and serve both as the source of the
        // expected reflections and as the pose that Off must bring back.
        var before = parts.ToDictionary(p => p, p => body.Transform.FindDeep(p)!.Position);
        var forward = launcher.GetForward();
        var scale = bodyTransform!.LocalScale;
        var position = bodyTransform.LocalPosition;

        reflect.Setup(true);

        Assert.True(reflect.IsReflect);
        Assert.Equal(new Vector3(-scale.X, scale.Y, scale.Z), bodyTransform.LocalScale);
        // The offset is negated along with the scale; with the scale alone, the body would flip
        // about its own pivot and not about its parent's origin.
        Assert.Equal(new Vector3(-position.X, position.Y, position.Z), bodyTransform.LocalPosition);
        foreach (var p in parts)
        {
            var was = before[p];
            // Reflects a point in the plane x = root.X. With the root at 1.5, a part at x = 2 has
            // to land at 2 * 1.5 - 2 = 1, with y and z unchanged.
            var mirrored = new Vector3(2f * root.X - was.X, was.Y, was.Z);
            var now = body.Transform.FindDeep(p)!.Position;
            Assert.True(Vector3.Distance(mirrored, now) < 1e-4f, $"{p} at {now}, its reflection is {mirrored} (was {was})");
        }
        // The aim is a direction, so its reflection only negates X; the root's position plays no
        // part.
        var f = launcher.GetForward();
        Assert.True(Vector3.Distance(new Vector3(-forward.X, forward.Y, forward.Z), f) < 1e-4f, $"forward {f}, was {forward}");

        reflect.Off();
        // The scale must come back exactly, while the part positions, which are computed through
        // the hierarchy, get a small tolerance.
        Assert.Equal(scale, bodyTransform.LocalScale);
        foreach (var p in parts) Assert.True(Vector3.Distance(before[p], body.Transform.FindDeep(p)!.Position) < 1e-4f, p);
    }

    [Theory]
    [MemberData(nameof(Enemies))]
    public void An_enemy_has_no_aiming_and_a_hit_shape_on_the_enemy_layer(string name)
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn(name);
        Assert.Empty(body.GetComponentsInChildren<TouchRotationView>());
        Assert.Empty(body.GetComponentsInChildren<IPlayerReflectView>());
        Assert.Empty(body.GetComponentsInChildren<IBulletLauncherView>());
        AssertHitShape(body, InspectorData.Tag.EnemyBody, "Enemy");
        // There is one dead view in the whole hierarchy, and the next line needs it on the root
        // object itself.
        Assert.Single(body.GetComponentsInChildren<PlayerDeadView>());
        Assert.Equal(Define.kSe.DeadMan, body.GetComponent<PlayerDeadView>()!._DeadSe);
    }

    [Theory]
    [MemberData(nameof(Everyone))]
    public void The_ragdoll_is_jointed_and_kinematic_with_its_shapes_off_until_death(string name)
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn(name);
        var ragdoll = body.GetComponent<RagdollToggle>()!;
        Assert.False(ragdoll.IsRagdoll);
        Assert.True(ragdoll.Rigidbodies.Count >= 7, $"{ragdoll.Rigidbodies.Count} limbs");
        Assert.All(ragdoll.Rigidbodies, b => Assert.True(b.IsKinematic));
        // Limb shapes stay off during life, so that the single hit shape on the root is what a
        // shot meets.
        Assert.All(ragdoll.Colliders, c => Assert.False(c.Enabled));
        Assert.All(ragdoll.Colliders, c => Assert.Equal(0, c.Layer));
        Assert.True(ragdoll._animator!.Enabled);

        // Every limb but the first hangs from another limb of the same character by a joint.
        var joined = new HashSet<Rigidbody> { ragdoll.Rigidbodies[0] };
        foreach (var joint in body.GetComponentsInChildren<Joint>())
        {
            // The joint must lead to a limb of this ragdoll; an unset connected body fails here
            // too.
            Assert.Contains(joint.ConnectedBody!, ragdoll.Rigidbodies);
            joined.Add(joint.GetComponent<Rigidbody>()!);
        }
        // Bodies that own no joint and are not the first limb end up here. An empty list passes,
        // and otherwise only bodies named Ball may hang free.
        var loose = ragdoll.Rigidbodies.Where(b => !joined.Contains(b)).Select(b => b.Name).ToArray();
        Assert.True(loose.All(n => n == "Ball"), "unjointed limbs: " + string.Join(", ", loose));
    }

    [Theory]
    [MemberData(nameof(Hostages))]
    public void A_hostage_is_a_stage_object_on_the_obstacle_layer_that_calls_for_help(string name)
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn(name);
        // GetComponents looks at the root object alone, so limb shapes on child objects do not
        // count towards the one expected.
        var shape = Assert.Single(body.GetComponents<Collider>());
        Assert.Equal(InspectorData.Tag.StageObject, shape.Tag);
        Assert.Equal(bench.Engine.Layers.NameToLayer("Obstacle"), shape.Layer);
        Assert.NotNull(shape.SceneObject.GetComponent<IStageObjectView>());
        Assert.NotNull(shape.SceneObject.GetComponent<IRescuerView>());
        Assert.Equal("HelpIdle", body.GetComponent<Ricochet.Engine.Animation.Animator>()!.CurrentStateName);
        // The bubble shows from the start and goes away at the first touch, as the test of a dying
        // hostage checks.
        Assert.True(body.Transform.Find("Fukidashi")!.SceneObject.ActiveSelf);

        // The struggle swings the arms, and the limb targets keep the hands tied at the knot behind the back.
        foreach (var frames in new[] { 17, 23, 31 })
        {
            // The runs add up, so the hands are compared with the wrists 17, 40 and 71 frames
            // after the spawn, at different points of the swing.
            bench.Host.Run(frames);
            foreach (var side in new[] { ("HandL", "LeftWrist"), ("HandR", "RightWrist") })
            {
                var hand = body.Transform.FindDeep(side.Item1)!.Position;
                var wrist = body.Transform.FindDeep(side.Item2)!.Position;
                Assert.True(Vector3.Distance(hand, wrist) < 0.03f, $"{side.Item1} at {hand}, tied at {wrist}");
            }
        }
    }

    [Fact]
    public void There_are_at_least_three_distinct_hostages()
    {
        using var bench = new CharacterBench();
        Assert.True(TemplateNames.Rescuers.Length >= 3);
        // ToArray makes the lazy query spawn each hostage once; without it, both Length-style
        // counting and Distinct would spawn them again. The chest colour stands for the look, so
        // two hostages sharing a colour make the distinct count fall short.
        var looks = TemplateNames.Rescuers.Select(n => bench.Spawn(n))
            .Select(b => b.Transform.FindDeep("ChestMesh")!.SceneObject.GetComponent<Ricochet.Engine.Rendering.MeshRenderer>()!.Material.Color)
            .ToArray();
        Assert.Equal(looks.Length, looks.Distinct().Count());
    }

    [Fact]
    public void A_hostage_dies_once_per_blow_hides_its_bubble_at_the_first_touch_and_stops_being_a_target()
    {
        using var bench = new CharacterBench();
        var body = bench.Spawn("Rescuer/2");
        var view = body.GetComponent<RescuerHumanView>()!;
        var deaths = 0;
        // The subscription precedes the blow because the count is read straight after OnHitBullet,
        // with no frame in between.
        view.ObservableOnDead.Subscribe(_ => deaths++);
        view.PlayStart();
        view.TouchStart();
        Assert.False(body.Transform.Find("Fukidashi")!.SceneObject.ActiveSelf);

        view.OnHitBullet(Vector3.UnitX);
        Assert.Equal(1, deaths);
        Assert.False(view._hitCollider!.Enabled);
        Assert.True(body.GetComponent<RagdollToggle>()!.IsRagdoll);
        Assert.All(view._particles, p => Assert.True(p.IsRunning));
        // The face animator's state is read only after a frame has run, unlike the checks above,
        // which hold at once.
        bench.Host.Step();
        Assert.Equal("Dead", body.GetComponentInChildren<PlayerFaceView>()!._animator!.CurrentStateName);
        var world = PhysicsWorld.Of(bench.Engine);
        // The ray covers x from -3 to 3 at height 1 and must meet nothing on the obstacle layer,
        // so neither the disabled hit shape nor a fallen limb still counts as a target.
        Assert.False(world.Raycast(new Vector3(-3f, 1f, 0f), Vector3.UnitX, 6f, InspectorData.Layer.BitObstacle, out _));
    }

    /// <summary>
    /// Checks the one solid shape on the root of a shooter or an enemy. The layer comes as a name
    /// and is resolved through the engine's own layer table before the comparison.
    /// </summary>
    private static void AssertHitShape(SceneObject body, string tag, string layer)
    {
        var shape = Assert.Single(body.GetComponents<Collider>());
        Assert.Equal(tag, shape.Tag);
        Assert.Equal(body.Engine.Layers.NameToLayer(layer), shape.Layer);
        Assert.False(shape.IsTrigger);
        // Bullets, blasts and blocks find the receiver on the shape's own object.
        Assert.NotNull(shape.SceneObject.GetComponent<IPlayerHitAnythingView>());
        // The dead view must refer to this very collider, not merely to one like it.
        Assert.Same(shape, body.GetComponent<PlayerDeadView>()!._bodyCollider);
        Assert.True(body.GetComponent<Rigidbody>()!.IsKinematic);
        // The guide line's mask sees it and stops on its tag.
        var mask = InspectorData.Layer.BitEnemy | InspectorData.Layer.BitPlayer;
        var world = PhysicsWorld.Of(body.Engine);
        // The ray starts 4 units before the body at height 0.9 and runs 8 units along Z, so it
        // passes through the body's middle and ends 4 units behind it.
        var from = body.Transform.Position + new Vector3(0f, 0.9f, -4f);
        Assert.True(world.Raycast(from, Vector3.UnitZ, 8f, mask, out var hit));
        // The first thing hit must be the root shape; a limb shape left on in the same layers
        // could come first.
        Assert.Same(shape, hit.Collider);
    }
}
