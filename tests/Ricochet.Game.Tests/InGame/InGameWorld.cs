/*
 * Builds a small stage whose views, input and path service are fakes, while the dispatchers and
 * the game presenter are the game's own. The constructor clears the static locator, creates the
 * host, registers templates and stage data, and only then wires the dispatchers into the
 * presenter. It does not start the game: a test calls Game.Start itself or goes through
 * StartLikeTheFlow, then advances frames on Host. What happens is collected in the public lists
 * and recording components, which tests read directly. Dispose must run, because the locator
 * outlives a single test.
 */
using System.Numerics;
using App.Core.Const;
using App.Core.Service;
using App.Game.Dispatcher;
using App.Game.Presenter;
using App.Game.View;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Services;

namespace Ricochet.Game.Tests.InGame;

/// <summary>
/// A stage scene of fakes in a headless host: shooter and enemy templates with hit views, a stage piece "Stage/Stage1"
/// with a configurable number of enemy stand points, authored enemies and hostages, and a game presenter on real dispatchers.
/// </summary>
internal sealed class InGameWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryLog Log = new();
    public readonly FakePathService Paths = new();
    public readonly FakeUserInput Input = new();
    /// <summary>
    /// Pairs each status with the frame count at the moment it was published, so order and timing
    /// can both be checked.
    /// </summary>
    public readonly List<(Define.kInGameStatus Status, long Frame)> Statuses = new();
    /// <summary>
    /// Holds shooter and enemy presenters alike, in creation order, since both dispatchers share
    /// one factory.
    /// </summary>
    public readonly List<StageTargetPresenter> Targets = new();
    /// <summary>
    /// Filled by the builder of the default bullet template; a test that replaces that template
    /// gets no entries here.
    /// </summary>
    public readonly List<FakeBullet> Bullets = new();
    public PlayerDispatcher PlayerDispatcher = null!;
    public EnemyDispatcher EnemyDispatcher = null!;
    public StageDispatcher StageDispatcher = null!;
    public BulletDispatcher BulletDispatcher = null!;
    public RescuerDispatcher RescuerDispatcher = null!;
    public RecordingOutGame OutGame = null!;
    public RecordingTutorial Tutorial = null!;
    public ClearParticlePresenter Particles = null!;
    public GamePresenter Game = null!;

    public InGameWorld(bool development = false, int standEnemies = 2, int authoredEnemies = 0, int standRescuers = 0,
        App.Game.Const.kPlayerType player = App.Game.Const.kPlayerType.Hunter)
    {
        // The locator is static, so registrations left by an earlier test are dropped before this
        // world exists.
        GameServiceLocator.Reset();
        Host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true, Log = Log, IsDevelopmentBuild = development });
        var engine = Host.Engine;
        engine.SetService<IHapticEngine>(new HapticEngine(engine));
        // The player type lives in a shared singleton, so it is set for every world, including
        // those that use the default.
        App.Core.Manager.PlayingDataManager.I.PlayerType = player;
        engine.Resources.RegisterTemplate("GuideLineManager", o => o.AddComponent<RecordingGuideLine>());
        var shooter = new Template("Shooter", o =>
        {
            o.Tag = "Player";
            o.AddComponent<FakeLauncher>();
            o.AddComponent<FakeHitView>();
            o.AddComponent<FakeFace>();
            o.AddComponent<FakeBehaviour>();
            o.AddComponent<FakeReflect>();
            o.AddComponent<RecordingTouchRotation>();
        });
        var enemy = new Template("Enemy", o =>
        {
            o.Tag = "EnemyBody";
            o.AddComponent<FakeHitView>();
            o.AddComponent<FakeFace>();
            o.AddComponent<FakeBehaviour>();
        });
        engine.Resources.RegisterTemplate("Stage/Stage1", o =>
        {
            var view = o.AddComponent<FakeStageView>();
            // Stands lie on different axes so that nothing overlaps: two enemies stand at x = 2
            // and 3, hostages start at y = 2 and authored enemies at y = -2.
            for (var i = 0; i < standEnemies; i++) view.EnemyStands.Add(Child(o, "EnemyStand" + i, new Vector3(2f + i, 0, 0)).Transform);
            for (var i = 0; i < standRescuers; i++) view.RescuerStands.Add(Child(o, "RescuerStand" + i, new Vector3(0, 2f + i, 0)).Transform);
            for (var i = 0; i < authoredEnemies; i++)
            {
                // Authored enemies are not given the EnemyBody tag here; FindEnemyView marks them,
                // and KillEnemy looks for either sign.
                var authored = Child(o, "Authored" + i, new Vector3(0, -2f - i, 0));
                authored.AddComponent<FindEnemyView>();
                authored.AddComponent<FakeHitView>();
            }
        });
        engine.Scenes.Register("InGame", _ => { });
        // StageFrameNo 1 has to match the template key "Stage/Stage1" above. The player type is
        // written as a number, the form the list uses.
        engine.Resources.SetText("stage",
            "{\"StageList\":[{\"GameType\":\"InGame\",\"StageFrameNo\":1,\"PlayerType\":" + (int)player + ",\"EnemyType\":0}]}");

        var root = new SceneObject("InGame");
        PlayerDispatcher = root.AddComponent<PlayerDispatcher>();
        // One template fills all four slots, so any index from 0 to 3 yields the same fake
        // shooter.
        PlayerDispatcher._Templates.AddRange(new[] { shooter, shooter, shooter, shooter });
        EnemyDispatcher = root.AddComponent<EnemyDispatcher>();
        EnemyDispatcher._Templates.Add(enemy);
        StageDispatcher = root.AddComponent<StageDispatcher>();
        StageDispatcher._container = new SceneObject("Container");
        BulletDispatcher = root.AddComponent<BulletDispatcher>();
        BulletDispatcher._Templates.Add(new Template("Bullet", o => Bullets.Add(o.AddComponent<FakeBullet>())));
        RescuerDispatcher = root.AddComponent<RescuerDispatcher>();
        RescuerDispatcher._Templates.Add(new Template("Hostage", o => o.AddComponent<FakeRescuer>()));
        // Every presenter made here shares Paths, so a test controls all of them through one fake
        // path service.
        Func<IStageTargetPresenter> factory = () =>
        {
            var p = new StageTargetPresenter(Paths);
            Targets.Add(p);
            return p;
        };
        PlayerDispatcher.Construct(factory);
        EnemyDispatcher.Construct(factory);
        OutGame = root.AddComponent<RecordingOutGame>();
        Tutorial = root.AddComponent<RecordingTutorial>();
        Particles = root.AddComponent<ClearParticlePresenter>();
        Game = new GamePresenter(engine, new App.Game.Service.StageCreator(), Input, PlayerDispatcher, StageDispatcher, EnemyDispatcher,
            BulletDispatcher, RescuerDispatcher, Particles, new SceneObject("Camera").AddComponent<GameCameraView>(), Tutorial, OutGame,
            root.AddComponent<DebugFingerView>());
        // Subscribed before the constructor returns, and so before a test can call Start and cause
        // further changes.
        Game.ObservableStatus.Subscribe(s => Statuses.Add((s, engine.Time.FrameCount)));
    }

    /// <summary>A second scene is loaded beside the stage (the boot flow), so the presenter waits for the game controller.</summary>
    public void AddFlowScene()
    {
        Host.Engine.Scenes.Register("Main", _ => { });
        Host.Engine.Scenes.LoadSceneAsync("Main", Ricochet.Engine.Scenes.LoadSceneMode.Additive);
        // Loading is asynchronous, so one frame passes before the caller goes on.
        Host.Step();
    }

    /// <summary>Starts the presenter as the flow does: the controller prepares on location and starts play on PlayStart.</summary>
    public void StartLikeTheFlow()
    {
        AddFlowScene();
        // Both subscriptions come before Start, so nothing raised during Start is missed. Stage 1
        // is the single entry in the stage text, and the completion callback has nothing to do.
        GameServiceLocator.OnLocatedGameController += () => GameServiceLocator.GetGameController()!.Prepare(1, false, () => { });
        Game.ObservableStatus.Subscribe(s =>
        {
            if (s == Define.kInGameStatus.PlayStart) Game.PlayStart();
        });
        Game.Start();
    }

    /// <summary>
    /// Gives null while no shooter has been dispatched, because a cast lets null through.
    /// </summary>
    public StageTargetPresenter Shooter => (StageTargetPresenter)Game.PlayerPresenter!;

    /// <summary>
    /// Only the shooter template carries this component, which makes it a reliable way to find the
    /// shooter.
    /// </summary>
    public RecordingTouchRotation ShooterRotation =>
        Host.Engine.FindFirst<RecordingTouchRotation>() ?? throw new InvalidOperationException("no shooter");

    public Define.kInGameStatus Status => Game.Status;

    public IReadOnlyList<HapticRequest> Haptics =>
        Host.Engine.GetService<IHapticEngine>() is HapticEngine h ? h.Requests : Array.Empty<HapticRequest>();

    /// <summary>Kills enemy <paramref name="index"/> through its hit view, as a bullet would.</summary>
    public void KillEnemy(int index, App.Game.Const.kDead dead = App.Game.Const.kDead.Blood)
    {
        // Rebuilt on every call, so an index refers to the enemies present at that moment. The
        // shooter also has a hit view but is tagged Player and drops out. An index past the end
        // throws. The hit points along +X, which is why tests expect <1, 0, 0>.
        var hits = Host.Engine.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<FakeHitView>())
            .Where(h => h.Tag == "EnemyBody" || h.GetComponent<FindEnemyView>() != null).ToArray();
        hits[index].OnHit(new App.Game.Const.HitData(dead, Vector3.UnitX));
    }

    public FakeHitView ShooterHit => Host.Engine.FindFirst<RecordingTouchRotation>()!.GetComponent<FakeHitView>()!;

    /// <summary>Frames until <paramref name="status"/> is published, counted from now.</summary>
    public int FramesUntil(Define.kInGameStatus status, int max = 600)
    {
        // The status is checked before each step, so 0 means it already held. It is sampled once
        // per frame; a status that comes and goes within one step is missed here but is still in
        // Statuses. With no match, max + 1 frames have run when -1 is returned.
        for (var i = 0; i <= max; i++)
        {
            if (Game.Status == status) return i;
            Host.Step();
        }
        return -1;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var c = new SceneObject(name);
        // The parent is set without keeping the world position, and the offset that follows is
        // local to the stage piece.
        c.Transform.SetParent(parent.Transform, false);
        c.Transform.LocalPosition = position;
        return c;
    }

    public void Dispose()
    {
        // The presenter goes first, while the engine it was given is still alive; the host goes
        // last.
        Game.Dispose();
        GameServiceLocator.Reset();
        Host.Dispose();
    }
}

