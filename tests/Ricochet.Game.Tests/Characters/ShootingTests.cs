/*
 * Plays whole stages in a headless host and checks what one shot or one drag does to the
 * characters and the stage status. A test builds a stage through GameFlow, calls StartPlay, drives
 * the shooter with Tap or with TouchStart and TouchMove, then steps the host until a condition
 * holds or a limit runs out. Objects are found in the scene by name or component, while the state
 * of an enemy is read from its presenter, which comes from Enemy or PlaceSoldier.
 */
using System.Numerics;
using App.Core.Const;
using App.Game.Const;
using App.Game.Presenter;
using App.Game.View;
using MorvaLib;
using R3;
using Ricochet.Engine.Physics;
using Ricochet.Game.Tests.Flows;

namespace Ricochet.Game.Tests.Characters;

/// <summary>Shipped stages played with the real character and shot templates: aim, fire, kill, ragdoll.</summary>
public sealed class ShootingTests
{
    /// <summary>
    /// Each entry runs as its own case in both the shot test and the dragging test, so a type added
    /// here has to satisfy both.
    /// </summary>
    public static TheoryData<kPlayerType> Shooters => new() { kPlayerType.Basket, kPlayerType.Solider, kPlayerType.Hunter, kPlayerType.Hitman };

    [Theory]
    [MemberData(nameof(Shooters))]
    public void A_shot_across_the_first_stage_kills_the_soldier_who_falls_as_a_ragdoll_and_the_stage_clears(kPlayerType player)
    {
        using var w = GameFlow.Stage(1, player, kEnemyType.Soldier);
        w.Game.StartPlay();
        Assert.True(w.Status == Define.kInGameStatus.Playing, "the stage never started");
        // Basketball mode places no enemies at the stand points: the ball thrower gets one placed by hand where they stand.
        var basket = player == kPlayerType.Basket;
        var enemy = basket ? PlaceSoldier(w) : Enemy(w, 0);
        // The lookup comes after PlaceSoldier because in the basketball case the soldier is in the
        // scene only once it has been dispatched; First throws if it is missing.
        var enemyObject = w.Game.SceneObjects().First(o => o.Name == "Enemy/Soldier");
        var ragdoll = enemyObject.GetComponent<RagdollToggle>()!;
        var hips = enemyObject.Transform.FindDeep("Hips")!;
        // Vector3 is a value type, so this keeps the position from before the shot while the hips
        // move on.
        var restHips = hips.Position;
        Assert.False(ragdoll.IsRagdoll);

        w.Shooter.Tap();
        Assert.True(w.Host.RunUntil(() => enemy.Status == StageTargetPresenter.kStatus.Dead, 120), "the shot never reached the soldier");
        Assert.True(ragdoll.IsRagdoll);
        Assert.All(ragdoll.Rigidbodies, b => Assert.False(b.IsKinematic));
        // A living character carries a kinematic body on its root; null here means it is gone and
        // the limb bodies checked above carry the fall.
        Assert.Null(enemyObject.GetComponent<Rigidbody>());

        // The ragdoll switches on at the hit, before the limbs have moved, so the position checks
        // need these steps.
        w.Host.Run(40);
        // Pushed away from the shooter, who stands to the left, and fallen.
        Assert.True(hips.Position.X > restHips.X + 0.2f, $"hips at {hips.Position}, were at {restHips}");
        Assert.True(hips.Position.Y < restHips.Y - 0.2f, $"hips at {hips.Position}, were at {restHips}");
        // Only the soldiers that the stage placed itself are followed through to the cleared
        // stage.
        if (basket) return;
        Assert.True(w.Host.RunUntil(() => w.Status == Define.kInGameStatus.Clear, 200));
        Assert.Equal(StageTargetPresenter.kStatus.Clear, w.Shooter.Status);
    }

    [Fact]
    public void A_hostage_in_the_line_of_fire_takes_the_bullet_and_the_soldier_behind_lives()
    {
        using var w = GameFlow.Stage(1, kPlayerType.Hitman, kEnemyType.Soldier);
        w.Game.StartPlay();
        var stage = w.Game.SceneObjects().First(o => o.GetComponent<StageView>() != null);
        var dispatcher = w.Host.Engine.FindFirst<App.Game.Dispatcher.RescuerDispatcher>()!;
        // The hostage stands between the shooter on the left and the soldier, and yaw 270 turns it
        // to face the shooter.
        var hostage = dispatcher.Dispatch(1, 0, stage, new Vector3(0f, -6f, 0f), Ricochet.Engine.Mathematics.Rotation.Euler(0f, 270f, 0f))!;
        var deaths = 0;
        hostage.ObservableOnDead.Subscribe(_ => deaths++);
        w.Host.Step();

        w.Shooter.Tap();
        Assert.True(w.Host.RunUntil(() => deaths > 0, 120), "the bullet never reached the hostage");
        // The extra steps give a second death, or a bullet that flies on to the soldier, time to
        // show before the checks below.
        w.Host.Run(60);
        Assert.Equal(1, deaths);
        Assert.Equal(StageTargetPresenter.kStatus.Playing, Enemy(w, 0).Status);
        Assert.True(((Ricochet.Engine.Core.Component)hostage).GetComponent<RagdollToggle>()!.IsRagdoll);
    }

    [Fact]
    public void Shooting_a_hostage_of_the_stage_loses_it()
    {
        // Player, first hostage and bear share y = 0 at x = -3, 0 and 3, so a level shot meets the
        // hostage first. The second hostage at y = 4 is out of its way.
        const string stage = """
            { "player": { "x": -3, "y": 0 },
              "enemies": [ { "x": 3, "y": 0, "yaw": 270 } ],
              "rescuers": [ { "x": 0, "y": 0, "yaw": 270 }, { "x": 0, "y": 4 } ],
              "walls": [ { "x": 0, "y": -0.5, "w": 10, "h": 1 } ] }
            """;
        using var w = GameFlow.Stage(90, kPlayerType.Solider, kEnemyType.Bear, stage);
        w.Game.StartPlay();
        Assert.True(w.Status == Define.kInGameStatus.Playing, "the stage never started");
        // ToArray fixes the two objects before the shot, so the later checks look at the same
        // ones.
        var hostages = w.Game.SceneObjects().Where(o => o.GetComponent<RescuerHumanView>() != null).ToArray();
        Assert.Equal(2, hostages.Length);
        // Consecutive stand points take consecutive looks.
        Assert.Equal(new[] { "Rescuer/0", "Rescuer/1" }, hostages.Select(h => h.Name).Order());

        w.Shooter.Tap();
        Assert.True(w.Host.RunUntil(() => w.Status == Define.kInGameStatus.GameOver, 200), "the stage was not lost");
        // The height tells the hostages apart: below 1 is the one at y = 0, above 3 the one at y =
        // 4. Single throws unless exactly one matches.
        Assert.True(hostages.Single(h => h.Transform.Position.Y < 1f).GetComponent<RagdollToggle>()!.IsRagdoll);
        Assert.False(hostages.Single(h => h.Transform.Position.Y > 3f).GetComponent<RagdollToggle>()!.IsRagdoll);
        // The bear behind lives, and cheers at the loss.
        Assert.Equal(StageTargetPresenter.kStatus.Clear, Enemy(w, 0).Status);
        Assert.Equal("Glad", w.Game.SceneObjects().First(o => o.Name == "Enemy/Bear").GetComponent<Ricochet.Engine.Animation.Animator>()!.CurrentStateName);
    }

    private static StageTargetPresenter Enemy(GameFlow w, int index) => (StageTargetPresenter)w.Enemies[index];

    /// <summary>
    /// Puts a soldier on the first stand point of the stage, which must have at least one. The
    /// caller has already called StartPlay, so the new presenter gets its own PlayStart here.
    /// </summary>
    private static StageTargetPresenter PlaceSoldier(GameFlow w)
    {
        var stage = w.Game.SceneObjects().First(o => o.GetComponent<StageView>() != null);
        var stand = stage.GetComponent<StageView>()!.GetEnemyStandTransforms()[0];
        var dispatcher = w.Host.Engine.FindFirst<App.Game.Dispatcher.EnemyDispatcher>()!;
        // IsType demands this exact type, not a subclass, and returns the presenter already cast.
        var presenter = Assert.IsType<StageTargetPresenter>(dispatcher.Dispatch(kEnemyType.Soldier, stage, stand.Position, stand.Rotation));
        presenter.PlayStart();
        w.Host.Step();
        return presenter;
    }

    [Theory]
    [MemberData(nameof(Shooters))]
    public void Dragging_turns_the_launcher_in_the_stage_plane(kPlayerType player)
    {
        using var w = GameFlow.Stage(1, player, kEnemyType.Soldier);
        w.Game.StartPlay();
        var launcher = w.Game.SceneObjects().Select(o => o.GetComponent<IBulletLauncherView>()).First(l => l != null)!;
        var before = launcher.GetForward();
        // For a unit vector, an X above 0.99 means an aim within about 8 degrees of the +X axis.
        Assert.True(before.X > 0.99f, $"the shooter should start aiming at the enemy, aims {before}");

        w.Shooter.TouchStart(new Vector3(100f, 500f, 0f));
        // The drag covers 30 units in x and none in y, and has to turn the aim by 20 degrees.
        w.Shooter.TouchMove(new Vector3(130f, 500f, 0f));
        w.Host.Step();
        var after = launcher.GetForward();
        Assert.Equal(0f, after.Z, 3);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN, hence the clamp.
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(before, after), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(20f, turned, 1);
    }
}
