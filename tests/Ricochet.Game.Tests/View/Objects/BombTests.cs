/*
 * Checks bombs set off by bullets and by each other: when they explode, whom the blast reaches,
 * and what becomes of their fire. A bullet explodes a bomb at once, while a bomb caught in a blast
 * waits BombView.ChainDelay, so the world has to run before chained blasts appear. Explosions are
 * counted and timed by the cannon sounds the world records, against the simulated clock. Most
 * stages come from Bombs, which gives each bomb a radius of 2.
 */
using System.Numerics;
using App.Core.Const;
using App.Game.Const;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Content.Objects;

namespace Ricochet.Game.Tests.View.Objects;

public sealed class BombTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly StageObjectWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Doubled braces produce the literal JSON braces, and single ones insert the coordinates.
    /// </summary>
    private static string Bombs(params (float X, float Y)[] at) =>
        "\"objects\": [" + string.Join(", ", at.Select(p => $"{{ \"kind\": \"bomb\", \"x\": {p.X}, \"y\": {p.Y}, \"w\": 0.8, \"radius\": 2 }}")) + "]";

    /// <summary>
    /// Queried again at each use, so a copy held in a local does not include later blasts.
    /// </summary>
    private float[] Blasts => _world.Sound.TimesOf(Define.kSe.Cannon);

    /// <summary>
    /// A delay ends on the first frame at or after its due time, so the result may be up to one
    /// frame late but not early. Due at 0.2 s, it may come up to about 0.217 s; the 1e-4 on both
    /// sides absorbs float rounding.
    /// </summary>
    private static void AssertAfter(float expected, float actual) =>
        Assert.True(actual >= expected - 1e-4f && actual <= expected + Frame + 1e-4f, $"expected about {expected}, got {actual}");

    [Fact]
    public void A_chain_of_bombs_goes_off_link_by_link_a_fifth_of_a_second_apart()
    {
        // Each bomb reaches the next (1.5 m) but not the one after (3 m).
        var stage = _world.Stage(Bombs((0, 0), (1.5f, 0), (3, 0), (4.5f, 0)));
        var bombs = _world.All<BombView>(stage);
        var t0 = _world.Time;
        bombs[0].OnHitBullet(Vector3.UnitX);

        // The world has not run since the bullet, so the first bomb explodes within the call
        // itself and has already set off its neighbour.
        Assert.Equal(new[] { t0 }, Blasts);
        Assert.True(bombs[1].IsWillExplosion);
        Assert.False(bombs[2].IsWillExplosion);
        _world.Run(1.0);

        var blasts = Blasts;
        Assert.Equal(4, blasts.Length);
        // Each blast is measured from the one before it and not from t0, because the frame
        // rounding of every link adds up along the chain.
        for (var i = 1; i < 4; i++) AssertAfter(blasts[i - 1] + BombView.ChainDelay, blasts[i]);
        Assert.Empty(_world.All<BombView>(stage));
    }

    [Fact]
    public void Bombs_all_in_reach_of_each_other_each_go_off_once()
    {
        // The bombs are 1 and about 1.12 apart, all within the radius of 2, so it does not matter
        // which one is hit first.
        var stage = _world.Stage(Bombs((0, 0), (1, 0), (0.5f, 1)));
        var t0 = _world.Time;
        _world.One<BombView>(stage).OnHitBullet(Vector3.UnitX);
        _world.Run(1.0);

        var blasts = Blasts;
        Assert.Equal(3, blasts.Length);
        Assert.Equal(t0, blasts[0]);
        AssertAfter(t0 + BombView.ChainDelay, blasts[1]);
        // The first blast sets off both others at the same moment, so they explode in the same
        // frame. Their blasts reach each other and must not cause a fourth.
        Assert.Equal(blasts[1], blasts[2]);
    }

    [Fact]
    public void A_bullet_on_a_bomb_already_set_off_changes_nothing_and_it_still_goes_off_on_time()
    {
        var stage = _world.Stage(Bombs((0, 0), (1.5f, 0)));
        var bombs = _world.All<BombView>(stage);
        var t0 = _world.Time;
        bombs[0].OnHitBullet(Vector3.UnitX);
        _world.Run(0.1);
        // This bullet arrives halfway through the delay. It must neither explode the bomb now nor
        // restart the wait, which would move the blast from 0.2 s to about 0.3 s after t0.
        bombs[1].OnHitBullet(Vector3.UnitX);
        Assert.Single(Blasts);
        Assert.True(bombs[1].IsAlive);
        _world.Run(0.5);

        Assert.Equal(2, Blasts.Length);
        AssertAfter(t0 + BombView.ChainDelay, Blasts[1]);
    }

    [Fact]
    public void A_second_bullet_on_an_exploded_bomb_does_not_explode_it_again()
    {
        var stage = _world.Stage(Bombs((0, 0)));
        var bomb = _world.One<BombView>(stage);
        bomb.OnHitBullet(Vector3.UnitX);
        // Both bullets land before the world runs again, and still only one blast may follow.
        bomb.OnHitBullet(Vector3.UnitX);
        _world.Run(0.5);
        Assert.Single(Blasts);
        Assert.False(bomb.IsAlive);
    }

    [Fact]
    public void The_blast_kills_by_explosion_what_it_reaches_and_spares_what_it_does_not()
    {
        // With a radius of 2, the enemy at distance 1.58 and the hostage at 1.2 are reached, while
        // those at 4 and 5 are not. The box at 1.4 is within reach too, but must still be there
        // after the blast.
        var stage = _world.Stage("""
            "player": { "x": 0, "y": -1.5 },
            "objects": [
              { "kind": "bomb", "x": 0, "y": 0, "radius": 2 },
              { "kind": "enemy", "x": 1.5, "y": -0.5 },
              { "kind": "enemy", "x": -4, "y": 0 },
              { "kind": "rescuer", "x": -1.2, "y": 0 },
              { "kind": "rescuer", "x": 0, "y": 5 },
              { "kind": "box", "x": 0, "y": 1.4 }
            ]
            """);
        var near = _world.One<RecordingHitView>(stage, 0);
        var far = _world.One<RecordingHitView>(stage, 1);
        var hostages = _world.All<RecordingHostage>(stage);
        _world.One<BombView>(stage).OnHitBullet(Vector3.UnitX);
        _world.Host.Step();

        var hit = Assert.Single(near.Hits).Hit;
        Assert.Equal(kDead.Explosion, hit.DeadType);
        // The blow points from the bomb towards the victim. This slanted direction needs a
        // tolerance, while the hostage lies on the x axis and is compared exactly.
        AssertNear(Vector3.Normalize(new Vector3(1.5f, -0.5f, 0f)), hit.Direction);
        Assert.Empty(far.Hits);
        var hostageHit = Assert.Single(hostages[0].Hits);
        Assert.Equal(new HitData(kDead.Explosion, -Vector3.UnitX), hostageHit);
        Assert.Empty(hostages[1].Hits);
        Assert.Single(_world.All<BoxView>(stage));
    }

    [Fact]
    public void The_blast_reaches_the_shooter_too()
    {
        var stage = _world.Stage(Bombs((0, 0)));
        // The shooter is built by hand with the player's tag and layer and a collider, so the
        // blast can find it as it would a player. It stands 1.5 below the bomb, so the blow points
        // straight down.
        var shooter = new SceneObject("Shooter") { Tag = InspectorData.Tag.Player, Layer = _world.Engine.Layers.NameToLayer("Player") };
        shooter.Transform.Position = new Vector3(0f, -1.5f, 0f);
        shooter.AddComponent<Ricochet.Engine.Physics.SphereCollider>().Radius = 0.4f;
        var hits = shooter.AddComponent<RecordingHitView>();
        _world.Host.Step();
        _world.One<BombView>(stage).OnHitBullet(Vector3.UnitX);

        var hit = Assert.Single(hits.Hits).Hit;
        Assert.Equal(new HitData(kDead.Explosion, -Vector3.UnitY), hit);
    }

    [Fact]
    public void The_fire_outlives_the_bomb_and_is_cleared_away_afterwards()
    {
        var stage = _world.Stage(Bombs((0, 0)));
        var bomb = _world.One<BombView>(stage);
        // The fire is the bomb's non-looping particle systems. They are collected before the
        // explosion, because afterwards they hang under the stage and could not be found through
        // the bomb.
        var fire = bomb.GetComponentsInChildren<ParticleSystem>().Where(p => !p.Looping).ToArray();
        Assert.NotEmpty(fire);
        Assert.All(fire, p => Assert.False(p.IsPlaying));
        bomb.OnHitBullet(Vector3.UnitX);
        _world.Host.Step();

        Assert.False(bomb.IsAlive);
        Assert.All(fire, p =>
        {
            Assert.True(p.IsAlive);
            Assert.True(p.IsPlaying);
            // Moving the fire to the stage is what lets it play on, since children are destroyed
            // along with their parent.
            Assert.Same(stage.Transform, p.Transform.Parent);
        });
        // Three seconds are enough for the fire to burn out and be removed, so nothing piles up
        // under the stage.
        _world.Run(3.0);
        Assert.All(fire, p => Assert.False(p.IsAlive));
    }

    /// <summary>
    /// Only the second bomb names a radius, so the first must take StageObjects.DefaultBlastRadius
    /// and the second its own 3.5.
    /// </summary>
    [Fact]
    public void A_bomb_without_a_radius_uses_the_stage_default_and_a_given_radius_wins()
    {
        var stage = _world.Stage("""
            "objects": [ { "kind": "bomb", "x": 0, "y": 0 }, { "kind": "bomb", "x": 9, "y": 0, "radius": 3.5 } ]
            """);
        var bombs = _world.All<BombView>(stage);
        Assert.Equal(StageObjects.DefaultBlastRadius, bombs[0].ExplosionRadius);
        Assert.Equal(3.5f, bombs[1].ExplosionRadius);
        Assert.Equal(InspectorData.Tag.StageObject, bombs[0].Tag);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
