/*
 * Checks how blocks behave in a physics stage: fixed until play starts, then falling, pushed by
 * bullets and crushing the characters they strike. StageObjectWorld builds the stage from a JSON
 * fragment, finds views by type and runs the simulation for a number of seconds. The usual order
 * is to build, look up the views, call PlayStart, act, run and then read the hits the recording
 * views collected. Before PlayStart a block is kinematic and gravity does not move it.
 */
using System.Numerics;
using App.Game.Const;
using App.Game.Presenter;
using App.Game.View;
using R3;
using Ricochet.Engine.Physics;
using Ricochet.Game.Tests.InGame;

namespace Ricochet.Game.Tests.View.Objects;

public sealed class BlockTests : IDisposable
{
    private readonly StageObjectWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Centred on y = -0.5 and 1 high, so its top surface lies at y = 0.
    /// </summary>
    private const string Floor = """{ "x": 0, "y": -0.5, "w": 20, "h": 1 }""";

    [Fact]
    public void A_block_hangs_still_until_play_starts_then_falls_and_crushes_the_enemy_below()
    {
        // With two dollar signs only doubled braces insert a value, so the single braces stay as
        // JSON.
        var stage = _world.Stage($$"""
            "walls": [ {{Floor}} ],
            "objects": [ { "kind": "block", "x": 0, "y": 3, "w": 1, "h": 1 }, { "kind": "enemy", "x": 0, "y": 0 } ]
            """);
        var block = _world.One<BlockView>(stage);
        var enemy = _world.One<RecordingHitView>(stage);
        Assert.True(block.Body!.IsKinematic);
        _world.Run(1.0);
        Assert.Equal(3f, block.Transform.Position.Y, 3);
        Assert.Empty(enemy.Hits);

        stage.PlayStart();
        Assert.False(block.Body.IsKinematic);
        _world.Run(1.0);

        // Exactly one hit is expected over the whole second, so a block that stays in contact must
        // not strike again.
        var hit = Assert.Single(enemy.Hits).Hit;
        Assert.Equal(kDead.Blood, hit.DeadType);
        Assert.True(hit.Direction.Y < -0.99f, $"the blow points down from the block, got {hit.Direction}");
    }

    [Fact]
    public void A_bullet_pushes_a_block_along_its_direction_into_a_hostage()
    {
        // The block's underside starts at 0.52 - 0.5 = 0.02, just above the floor. The half second
        // before the push lets it settle, and that short drop must not count as a blow to the
        // hostage beside it.
        var stage = _world.Stage($$"""
            "walls": [ {{Floor}} ],
            "objects": [ { "kind": "block", "x": 0, "y": 0.52, "w": 1, "h": 1 }, { "kind": "rescuer", "x": 1.6, "y": 0.85 } ]
            """);
        var block = _world.One<BlockView>(stage);
        var hostage = _world.One<RecordingHostage>(stage);
        stage.PlayStart();
        _world.Run(0.5);
        Assert.Empty(hostage.Hits);

        block.OnHitBullet(Vector3.UnitX);
        // Read before the world runs again, so friction has not yet slowed the block: the speed is
        // the push divided by the mass.
        Assert.Equal(BlockView.PushPower / block.Body!.Mass, block.Body.Velocity.X, 2);
        _world.Run(1.0);

        var hit = Assert.Single(hostage.Hits);
        Assert.Equal(kDead.Blood, hit.DeadType);
        Assert.True(hit.Direction.X > 0.95f, $"the blow follows the block's motion, got {hit.Direction}");
        Assert.Equal(0f, block.Transform.Position.Z, 3);
    }

    [Fact]
    public void Blast_hits_char_the_character_and_crushing_hits_kill_it_the_ordinary_way()
    {
        // Two separate scenes share the stage. The bomb at x = 6 is 1.5 above its enemy, inside
        // its radius of 2, while the block and enemy at x = 0 are about 6.2 away and out of reach.
        var stage = _world.Stage($$"""
            "walls": [ {{Floor}} ],
            "objects": [
              { "kind": "block", "x": 0, "y": 3, "w": 1, "h": 1 }, { "kind": "enemy", "x": 0, "y": 0 },
              { "kind": "bomb", "x": 6, "y": 1.5, "radius": 2 }, { "kind": "enemy", "x": 6, "y": 0 }
            ]
            """);
        var seen = new List<string>();
        var enemies = _world.All<FindEnemyView>(stage);
        Assert.Equal(2, enemies.Length);
        foreach (var marker in enemies)
        {
            var presenter = new StageTargetPresenter(new FakePathService());
            presenter.SetViewObject(marker.SceneObject);
            // The text uses the enemy's x at the moment the event fires, so it identifies the
            // enemy only while the enemy has not moved sideways.
            presenter.ObservableDeadView.Subscribe(_ => seen.Add(marker.Transform.Position.X + ": dead"));
            presenter.ObservableExplosionView.Subscribe(_ => seen.Add(marker.Transform.Position.X + ": charred"));
        }
        stage.PlayStart();
        _world.One<BombView>(stage).OnHitBullet(Vector3.UnitX);
        _world.Run(1.0);

        // The order matters as well: the bomb goes off on the bullet, while the block still has to
        // fall.
        Assert.Equal(new[] { "6: charred", "0: dead" }, seen);
    }

    [Fact]
    public void Blocks_stay_in_the_stage_plane_and_keep_their_size()
    {
        var stage = _world.Stage("""
            "objects": [ { "kind": "block", "x": 1, "y": 2, "w": 2, "h": 0.5, "angle": 30 } ]
            """);
        var block = _world.One<BlockView>(stage);
        var box = block.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(2f, 0.5f, 0.5f), box.Size);
        Assert.Equal(30f, block.Transform.EulerAngles.Z, 2);
        Assert.Equal(InspectorData.Tag.StageObject, block.Tag);
        Assert.Equal(_world.Engine.Layers.NameToLayer("Obstacle"), block.SceneObject.Layer);

        stage.PlayStart();
        // Half of this push points out of the plane. With no floor the block also falls, but only
        // its z position is checked, and that must stay 0.
        block.OnHitBullet(Vector3.Normalize(new Vector3(1f, 0f, 1f)));
        _world.Run(0.5);
        Assert.Equal(0f, block.Transform.Position.Z, 3);
    }
}
