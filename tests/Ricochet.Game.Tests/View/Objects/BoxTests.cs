/*
 * Breaks boxes built from stage JSON and checks the broken flag, the burst of pieces, the removal
 * and the mover. Each test builds its stage in its own StageObjectWorld, since xUnit makes a new
 * instance of the class per test and disposes it afterwards. The first test sends the hit through
 * Shoot, from the bullet's Hits stream by way of BulletPresenter to the collider; the others call
 * OnHitBullet on the view directly.
 */
using System.Numerics;
using App.Game.Const;
using App.Game.Presenter;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Tests.InGame;

namespace Ricochet.Game.Tests.View.Objects;

public sealed class BoxTests : IDisposable
{
    private readonly StageObjectWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A bullet presenter whose fake bullet touches <paramref name="shape"/>.</summary>
    private FakeBullet Shoot(Collider shape)
    {
        var bullet = new SceneObject("Bullet").AddComponent<FakeBullet>();
        bullet.Transform.Position = shape.Transform.Position - Vector3.UnitX * 2f;
        // Nothing else here links the bullet to the shape, so the presenter has to exist before
        // the hit is pushed.
        _ = new BulletPresenter(bullet);
        bullet.Hits.OnNext(shape);
        return bullet;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("moveBox")]
    public void A_bullet_breaks_a_box_which_bursts_into_pieces_and_is_gone(string kind)
    {
        var stage = _world.Stage($$"""
            "objects": [ { "kind": "{{kind}}", "x": 1, "y": 2, "w": 1.2, "h": 0.8, "path": [[1, 2], [3, 2]] } ]
            """);
        var box = _world.One<BoxView>(stage);
        var shape = box.GetComponent<BoxCollider>()!;
        Assert.Equal(InspectorData.Tag.StageObject, shape.Tag);
        Assert.Equal(new Vector3(1.2f, 0.8f, 0.8f), shape.Size);
        // Fetched before the hit, because breaking moves the pieces from the box to the stage and
        // this search would no longer find them.
        var pieces = box.GetComponentInChildren<ParticleSystem>()!;
        Assert.False(pieces.IsPlaying);

        var bullet = Shoot(shape);
        Assert.Contains("dispose", bullet.Calls);
        Assert.True(box.IsBroken);
        // The hit marks the box broken at once, but its removal is checked after a frame has run.
        _world.Host.Step();

        Assert.False(box.IsAlive);
        Assert.Empty(_world.All<BoxView>(stage));
        Assert.True(pieces.IsAlive && pieces.IsPlaying && pieces.ParticleCount > 0);
        Assert.Same(stage.Transform, pieces.Transform.Parent);
        _world.Run(3.0);
        Assert.False(pieces.IsAlive);
    }

    [Fact]
    public void A_moving_box_that_breaks_stops_its_mover()
    {
        var stage = _world.Stage("""
            "objects": [ { "kind": "moveBox", "x": 0, "y": 0, "path": [[0, 0], [4, 0]] } ]
            """);
        var box = _world.One<MoveBoxView>(stage);
        stage.PlayStart();
        _world.Run(0.5);
        var mover = box.GetComponent<global::MorvaLib.MoveAlongPositionsController>()!;
        Assert.True(mover.IsPlaying);
        box.OnHitBullet(Vector3.UnitX);
        Assert.False(mover.IsPlaying);
    }

    [Fact]
    public void A_blast_does_not_break_a_box_and_a_box_hit_twice_breaks_once()
    {
        var stage = _world.Stage("""
            "objects": [ { "kind": "box", "x": 0, "y": 0 }, { "kind": "bomb", "x": 1.2, "y": 0 } ]
            """);
        var box = _world.One<BoxView>(stage);
        _world.One<BombView>(stage).OnHitBullet(Vector3.UnitX);
        _world.Host.Step();
        Assert.True(box.IsAlive);

        var pieces = box.GetComponentInChildren<ParticleSystem>()!;
        box.OnHitBullet(Vector3.UnitX);
        // No frame runs between the two counts, so no particle can age out and a second burst
        // would show as a higher number.
        var first = pieces.ParticleCount;
        box.OnHitBullet(Vector3.UnitX);
        Assert.Equal(first, pieces.ParticleCount);
    }
}
