/*
 * Checks which template each dispatcher picks, how a stage piece is put in place, and how bullets
 * and targets react to hits. All tests but one build an InGameWorld; the remaining one runs the
 * game's real scene setup in a plain host. Bullet tests bypass physics: they push a collider into
 * the fake view's Hits stream and read the recorded calls and the presenter's IsDisposed. Template
 * tests encode the template's index in the object's name and compare that name afterwards.
 */
using System.Numerics;
using App.Game.Const;
using App.Game.Presenter;
using App.Game.View;
using Ricochet.Engine.Core;
using R3;
using Ricochet.Engine.Physics;

namespace Ricochet.Game.Tests.InGame;

public sealed class StageAssemblyTests
{
    /// <summary>
    /// The expected indexes fit (stageNo / 10 + k) % templates. Stage 25 with three templates
    /// starts at 2 and wraps to 0; stage 9 starts at 0; stage 10 is the first to start at 1.
    /// </summary>
    [Theory]
    [InlineData(25, 3, new[] { 2, 0 })]
    [InlineData(9, 2, new[] { 0, 1, 0 })]
    [InlineData(10, 2, new[] { 1, 0 })]
    public void Hostage_templates_change_every_ten_stages_and_follow_each_other(int stageNo, int templates, int[] expected)
    {
        using var w = new InGameWorld();
        w.RescuerDispatcher._Templates.Clear();
        for (var i = 0; i < templates; i++)
        {
            // A for variable is shared by the closures made in the loop, and the builder runs only
            // at dispatch. Without this copy every hostage would carry the final value of i.
            var index = i;
            w.RescuerDispatcher._Templates.Add(new Template("H" + i, o => { o.Name = "Hostage" + index; o.AddComponent<FakeRescuer>(); }));
        }
        var parent = new SceneObject("parent");
        // Select is lazy, so the hostages are dispatched while Assert.Equal walks the sequence, in
        // the order of k.
        var made = expected.Select((_, k) => ((Component)w.RescuerDispatcher.Dispatch(stageNo, k, parent, Vector3.Zero, Quaternion.Identity)!).Name);
        Assert.Equal(expected.Select(e => "Hostage" + e), made);
    }

    /// <summary>
    /// Hunter has the number 2, so two templates give 2 % 2 = 0. With a single template any type
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(kPlayerType.Hitman, 2, 1)]
    [InlineData(kPlayerType.Hunter, 2, 0)]
    [InlineData(kPlayerType.Solider, 1, 0)]
    public void The_bullet_template_is_the_shooter_type_modulo_the_template_count(kPlayerType player, int templates, int expected)
    {
        using var w = new InGameWorld();
        Assert.Equal(expected, BulletIndex(w, player, templates));
    }

    /// <summary>
    /// Returns the index of the template that was used by parsing it back out of the object's name.
    /// It also checks that the bullet appears at the requested position.
    /// </summary>
    private static int BulletIndex(InGameWorld w, kPlayerType player, int templates)
    {
        w.BulletDispatcher._Templates.Clear();
        for (var i = 0; i < templates; i++)
        {
            var index = i;
            w.BulletDispatcher._Templates.Add(new Template("B" + i, o => { o.Name = "Bullet" + index; o.AddComponent<FakeBullet>(); }));
        }
        var parent = new SceneObject("parent");
        var bullet = w.BulletDispatcher.Dispatch(new Vector3(1, 2, 0), player, parent)!;
        // The parent is new in each call, so its first child is the bullet just dispatched.
        var obj = parent.Transform.GetChild(0).SceneObject;
        Assert.Equal(new Vector3(1, 2, 0), obj.Transform.Position);
        Assert.NotNull(bullet);
        return int.Parse(obj.Name.AsSpan("Bullet".Length));
    }

    [Fact]
    public void DispatchDebug_replaces_the_piece_in_the_container_with_a_fresh_instance_of_its_template()
    {
        using var w = new InGameWorld();
        w.Host.Engine.Resources.RegisterTemplate("Stage/Stage7", o => { o.Name = "Fresh"; o.AddComponent<FakeStageView>(); });
        // The name is what links this hand-placed object to the template "Stage/Stage7"; it
        // carries no stage view of its own.
        var byHand = new SceneObject("Stage7");
        byHand.Transform.SetParent(w.StageDispatcher._container!.Transform, false);
        w.StageDispatcher.Construct(v => new StagePresenter(v));

        var presenter = w.StageDispatcher.DispatchDebug();
        // One frame passes before the checks, so they see the container after the swap has
        // settled.
        w.Host.Step();

        Assert.NotNull(presenter);
        Assert.True(byHand.IsDestroyed);
        // Only the template sets the name "Fresh", so a leftover piece would show up as a second
        // child or under the wrong name.
        Assert.Equal("Fresh", Assert.Single(w.StageDispatcher._container.Transform.Children).SceneObject.Name);
        Assert.Same(w.StageDispatcher._container, presenter.GetTransform().Transform.Parent!.SceneObject);
    }

    [Fact]
    public void The_in_game_scene_played_on_its_own_builds_its_placed_stage_piece_once_and_starts_play()
    {
        // InGameWorld is not used here, so this test has to clear the static locator itself,
        // before and after.
        App.Core.Service.GameServiceLocator.Reset();
        using var host = new Ricochet.Engine.Hosting.HeadlessHost(new EngineOptions
        {
            RethrowComponentExceptions = true,
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        var engine = host.Engine;
        Ricochet.Game.Content.GameSetup.Configure(engine, new Ricochet.Game.Content.Scenes.InGameScene.PlacedStage(7, kPlayerType.Hunter, kEnemyType.Soldier));
        var builds = 0;
        // Counts its own runs, so building the piece both for the scene and again for play would
        // show as 2.
        engine.Resources.RegisterTemplate("Stage/Stage7", o => { builds++; o.AddComponent<FakeStageView>(); });

        engine.Scenes.LoadSceneAsync(Ricochet.Game.Content.Scenes.InGameScene.Name);
        // Nothing in the test calls Prepare or PlayStart; the scene must reach Playing by itself
        // within three frames.
        host.Run(3);

        Assert.Equal(1, builds);
        var container = engine.FindFirst<App.Game.Dispatcher.StageDispatcher>()!._container!;
        Assert.NotNull(Assert.Single(container.Transform.Children).SceneObject.GetComponent<FakeStageView>());
        var game = Assert.IsType<GamePresenter>(App.Core.Service.GameServiceLocator.GetGameController());
        Assert.Equal(App.Core.Const.Define.kInGameStatus.Playing, game.Status);
        App.Core.Service.GameServiceLocator.Reset();
    }

    /// <summary>
    /// Sets the two traits that vary together here: a ball bounces and kills by Clash, an ordinary
    /// bullet does not bounce and kills by Blood. The presenter is created last, once the view has
    /// its settings.
    /// </summary>
    private static (BulletPresenter Presenter, FakeBullet View) Bullet(bool ball)
    {
        var obj = new SceneObject("bullet");
        var view = obj.AddComponent<FakeBullet>();
        view.IsNeedBound = ball;
        view.DeadType = ball ? kDead.Clash : kDead.Blood;
        return (new BulletPresenter(view), view);
    }

    /// <summary>
    /// Makes a collider whose tag tells the presenter what was touched. Tests place it at x = 3
    /// while the bullet stays where it was created, and expect a hit direction of +X.
    /// </summary>
    private static Collider Shape(string tag, Vector3 position)
    {
        var obj = new SceneObject(tag) { Tag = tag };
        obj.Transform.Position = position;
        return obj.AddComponent<BoxCollider>();
    }

    [Fact]
    public void A_bullet_touching_a_wall_keeps_flying_and_stays_alive()
    {
        using var w = new InGameWorld();
        var (presenter, view) = Bullet(ball: false);
        view.Hits.OnNext(Shape("Wall", new Vector3(3, 0, 0)));
        Assert.False(presenter.IsDisposed);
        // No recorded call means the wall causes neither an effect nor a bounce nor a removal.
        Assert.Empty(view.Calls);
    }

    [Theory]
    [InlineData(false, kDead.Blood, new[] { "effect", "dispose" }, true)]
    [InlineData(true, kDead.Clash, new[] { "effect", "bound" }, false)]
    public void A_bullet_on_an_enemy_kills_it_then_an_ordinary_bullet_goes_and_a_ball_bounces(bool ball, kDead dead, string[] calls, bool disposed)
    {
        using var w = new InGameWorld();
        var (presenter, view) = Bullet(ball);
        var enemy = Shape("EnemyBody", new Vector3(3, 0, 0));
        var hit = enemy.SceneObject.AddComponent<FakeHitView>();
        var got = new List<HitData>();
        using var _ = hit.ObservableOnHit.Subscribe(got.Add);

        // The same collider is sent twice on purpose. An ordinary bullet is disposed by the first
        // hit and ignores the second, giving one HitData. A ball survives, so both hits count and
        // its calls read effect, bound, effect, bound.
        view.Hits.OnNext(enemy);
        view.Hits.OnNext(enemy);

        Assert.Equal(disposed ? new[] { new HitData(dead, Vector3.UnitX) } : new[] { new HitData(dead, Vector3.UnitX), new HitData(dead, Vector3.UnitX) }, got);
        Assert.Equal(disposed ? calls : calls.Concat(calls).ToArray(), view.Calls);
        Assert.Equal(disposed, presenter.IsDisposed);
    }

    /// <summary>
    /// Records pushes only; the other members exist to satisfy the interface.
    /// </summary>
    private sealed class Block : Component, IStageObjectView
    {
        public readonly List<Vector3> Pushes = new();
        public void PlayStart() { }
        public void TouchStart() { }
        public void WillShoot() { }
        public void OnHitBullet(Vector3 direction) => Pushes.Add(direction);
    }

    [Fact]
    public void An_ordinary_bullet_on_a_stage_object_pushes_it_and_is_removed()
    {
        using var w = new InGameWorld();
        var (presenter, view) = Bullet(ball: false);
        var shape = Shape("StageObject", new Vector3(3, 0, 0));
        var block = shape.SceneObject.AddComponent<Block>();
        view.Hits.OnNext(shape);
        Assert.Equal(new[] { Vector3.UnitX }, block.Pushes);
        Assert.True(presenter.IsDisposed);
        // The effect has to come before the removal, and a list comparison checks that order too.
        Assert.Equal(new[] { "effect", "dispose" }, view.Calls);
    }

    [Fact]
    public void An_enemy_presenter_ignores_touches_and_never_draws_or_fires()
    {
        using var w = new InGameWorld();
        w.StartLikeTheFlow();
        w.Input.Touch(0);
        w.Input.Touch(15);
        w.Host.Run(3);
        var enemies = w.Game.EnemyPresenters.Cast<StageTargetPresenter>().ToArray();
        // Assert.All passes on an empty list, so the presence of enemies is checked first.
        Assert.NotEmpty(enemies);
        Assert.All(enemies, e => Assert.Equal(0, ((RecordingGuideLine)e.GuideLine!).DrawCount));
        Assert.Single(w.Bullets);
        // Shows that the touches did reach the game; otherwise the zero counts of the enemies
        // would prove nothing.
        Assert.True(((RecordingGuideLine)w.Shooter.GuideLine!).DrawCount > 0);
    }

    /// <summary>
    /// An explosion has its own event and leaves the dead face unset; Blood and Clash share one
    /// event and set it once. The vector part is the text form of the +X direction that KillEnemy
    /// uses.
    /// </summary>
    [Theory]
    [InlineData(kDead.Explosion, "explosion:<1, 0, 0>", 0)]
    [InlineData(kDead.Blood, "dead:<1, 0, 0>", 1)]
    [InlineData(kDead.Clash, "dead:<1, 0, 0>", 1)]
    public void An_explosion_leaves_the_face_alone_other_deaths_set_the_dead_face(kDead dead, string shown, int deadFaces)
    {
        using var w = new InGameWorld(standEnemies: 1);
        w.StartLikeTheFlow();
        var deaths = 0;
        using var _ = w.Game.EnemyPresenters[0].ObservableDead.Subscribe(_ => deaths++);
        w.KillEnemy(0, dead);
        // The shooter has a FakeBehaviour as well, so the tag filter is needed. No frame runs
        // after the hit, so the reaction must happen within the call itself.
        var enemy = w.Host.Engine.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<FakeBehaviour>())
            .Single(b => b.Tag == "EnemyBody");
        Assert.Equal(new[] { shown }, enemy.Events);
        Assert.Equal(deadFaces, enemy.GetComponent<FakeFace>()!.Calls.Count(c => c == "dead"));
        // The death is reported exactly once in every case, explosions included.
        Assert.Equal(1, deaths);
    }
}
