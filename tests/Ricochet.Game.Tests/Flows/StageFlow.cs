using System.Numerics;
using App.Core.Const;
using App.Core.Controller;
using App.Core.Manager;
using App.Core.Service;
using App.Game.Const;
using App.Game.Presenter;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Scenes;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Game.Tests.Flows;

/// <summary>
/// A stage played headless through the real game content and composition. The fixture stands in for the game
/// controller: it keeps a root scene loaded, loads the in-game scene beside it, prepares the stage when the game
/// presenter is located and starts play when the first touch publishes PlayStart. Touches go through the scripted
/// mouse, so they take the same path as a player's.
/// </summary>
internal sealed class StageFlow : IDisposable
{
    public const string RootScene = "Main";

    public readonly HeadlessHost Host;
    public readonly MemoryLog Log = new();
    public readonly List<(Define.kInGameStatus Status, long Frame)> Statuses = new();
    public GamePresenter Game = null!;

    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>Where touches land: the middle of the lower half of the screen, away from the overlay's buttons.</summary>
    public Vector2 TouchPoint { get; }

    public StageFlow(int frameNo, kPlayerType player = kPlayerType.Hunter, kEnemyType enemy = kEnemyType.Soldier,
        string? stageJson = null, bool development = false)
    {
        GameServiceLocator.Reset();
        Host = new HeadlessHost(new EngineOptions
        {
            RethrowComponentExceptions = true,
            Log = Log,
            IsDevelopmentBuild = development,
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        var engine = Host.Engine;
        if (stageJson != null) engine.Resources.SetText("Stage/Stage" + frameNo, stageJson);
        PlayingDataManager.I.PlayerType = player;
        GameSetup.Configure(engine, new InGameScene.PlacedStage(frameNo, player, enemy));
        engine.Scenes.Register(RootScene, _ => { });
        TouchPoint = new Vector2(engine.Screen.Width * 0.5f, engine.Screen.Height * 0.7f);

        GameServiceLocator.OnLocatedGameController += OnLocated;
        engine.Scenes.LoadSceneAsync(RootScene);
        Host.Step();
        engine.Scenes.LoadSceneAsync(InGameScene.Name, LoadSceneMode.Additive);
        if (!Host.RunUntil(() => Game != null && PlayerPresenter != null, 120))
        {
            throw new InvalidOperationException("the stage did not come up: " + string.Join(" | ", Log.Lines.Select(l => l.Message)));
        }
    }

    public long Frame => Host.Engine.Time.FrameCount;

    public Define.kInGameStatus Status => Game.Status;

    public StageTargetPresenter PlayerPresenter => (StageTargetPresenter)Game.PlayerPresenter!;

    public IReadOnlyList<IStageTargetPresenter> Enemies => Game.EnemyPresenters;

    /// <summary>The next frame's number, where scripted input takes effect.</summary>
    private long Next => Host.Engine.Time.FrameCount + 1;

    /// <summary>Presses at the touch point and holds still long enough for the press to count as a drag.</summary>
    public void BeginDrag()
    {
        Host.Script.PointerDown(Next, TouchPoint);
        Host.Run(12);
    }

    /// <summary>Moves the held finger sideways by <paramref name="dx"/> pixels in one frame.</summary>
    public void DragBy(float dx)
    {
        var position = CurrentPointer + new Vector2(dx, 0f);
        Host.Script.PointerMove(Next, position);
        Host.Step();
        CurrentPointer = position;
    }

    public void EndDrag()
    {
        Host.Script.PointerUp(Next, CurrentPointer);
        Host.Step();
        CurrentPointer = TouchPoint;
    }

    /// <summary>A short press and release: fires. <paramref name="withinOneFrame"/>: pressed and released between two
    /// frames, as a touchpad's tap-to-click gives.</summary>
    public void Tap(bool withinOneFrame = false)
    {
        if (withinOneFrame) Host.Script.TapWithinFrame(Next, TouchPoint);
        else Host.Script.Tap(Next, TouchPoint);
        Host.Run(2);
    }

    private Vector2 _pointer;

    private Vector2 CurrentPointer
    {
        get => _pointer == default ? TouchPoint : _pointer;
        set => _pointer = value;
    }

    /// <summary>
    /// Drags <paramref name="step"/> pixels at a time until the guide path ends on a shape that
    /// <paramref name="goal"/> accepts, with at most <paramref name="maxPoints"/> points; then keeps dragging across
    /// the whole run of such aims (at least MinRun steps wide) and settles in its middle, so that the shot does not graze its target. Returns the
    /// guide path of the chosen aim, or null when a full turn finds none.
    /// </summary>
    public Vector3[]? AimUntil(Func<Collider, bool> goal, float step = 1f, int maxPoints = int.MaxValue)
    {
        bool Hits(Vector3[] p) => p.Length >= 2 && p.Length <= maxPoints && EndsOn(p, goal);
        BeginDrag();
        var run = 0;
        for (var i = 0; i < 900; i++)
        {
            var hits = Hits(PlayerPresenter.PredictGuidePath());
            if (hits) run++;
            else if (run >= MinRun) break;
            else run = 0;
            DragBy(step);
        }
        if (run < MinRun)
        {
            EndDrag();
            return null;
        }
        LastRun = run;
        // Back from the first aim past the run to its middle.
        for (var i = 0; i < run / 2 + 1; i++) DragBy(-step);
        EndDrag();
        var path = PlayerPresenter.PredictGuidePath();
        return Hits(path) ? path : null;
    }

    /// <summary>True when the last point of <paramref name="path"/> lies on a collider that <paramref name="goal"/> accepts.</summary>
    /// <summary>Fewest neighbouring aim steps that must all hit for an aim to count: a narrower run only grazes.</summary>
    public const int MinRun = 4;

    /// <summary>How many aim steps the last run of hitting aims spanned.</summary>
    public int LastRun { get; private set; }

    public bool EndsOn(Vector3[] path, Func<Collider, bool> goal)
    {
        var end = path[^1];
        var hits = PhysicsWorld.Of(Host.Engine).OverlapSphere(end, 0.05f, ~0);
        foreach (var c in hits)
        {
            if (goal(c)) return true;
        }
        return false;
    }

    /// <summary>What the game controller does on a retry: count it, reload the stage scene and prepare it again.</summary>
    public void Reload()
    {
        PlayingDataManager.I.Retry();
        var old = Game;
        Game = null!;
        Host.Engine.Scenes.UnloadSceneAsync(InGameScene.Name);
        Host.Step();
        Host.Engine.Scenes.LoadSceneAsync(InGameScene.Name, LoadSceneMode.Additive);
        if (!Host.RunUntil(() => Game != null && !ReferenceEquals(Game, old) && Game.PlayerPresenter != null, 120))
        {
            throw new InvalidOperationException("the stage did not come back");
        }
    }

    public void Dispose()
    {
        GameServiceLocator.OnLocatedGameController -= OnLocated;
        _subscriptions.Dispose();
        Host.Dispose();
        GameServiceLocator.Reset();
    }

    private void OnLocated()
    {
        var controller = GameServiceLocator.GetGameController();
        if (controller is not GamePresenter game) return;
        Game = game;
        controller.ObservableStatus.Subscribe(s =>
        {
            Statuses.Add((s, Host.Engine.Time.FrameCount));
            if (s == Define.kInGameStatus.PlayStart) controller.PlayStart();
        }).AddTo(_subscriptions);
        controller.Prepare(1, PlayingDataManager.I.IsRetry, () => { });
    }
}
