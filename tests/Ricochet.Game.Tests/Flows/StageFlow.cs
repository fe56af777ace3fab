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
    public const string RootScene = "Root";

    public readonly HeadlessHost Host;
    public readonly MemoryLog Log = new();
    public readonly List<(Define.kInGameStatus Status, long Frame)> Statuses = new();
    public GamePresenter Game = null!;

    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>Where touches land: the middle of the lower half of the screen, away from the overlay's buttons.</summary>
    public Vector2 TouchPoint => Hands.TouchPoint;

    /// <summary>Presses, drags, taps and aiming on this stage.</summary>
    public StageHands Hands { get; }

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
        Hands = new StageHands(Host, () => PlayerPresenter);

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

    public void BeginDrag() => Hands.BeginDrag();

    public void DragBy(float dx) => Hands.DragBy(dx);

    public void EndDrag() => Hands.EndDrag();

    /// <inheritdoc cref="StageHands.Tap"/>
    public void Tap(bool withinOneFrame = false) => Hands.Tap(withinOneFrame);

    /// <inheritdoc cref="StageHands.AimUntil"/>
    public Vector3[]? AimUntil(Func<Collider, bool> goal, float step = 1f, int maxPoints = int.MaxValue) => Hands.AimUntil(goal, step, maxPoints);

    /// <summary>Fewest neighbouring aim steps that must all hit for an aim to count: a narrower run only grazes.</summary>
    public const int MinRun = StageHands.MinRun;

    /// <summary>How many aim steps the last run of hitting aims spanned.</summary>
    public int LastRun => Hands.LastRun;

    public bool EndsOn(Vector3[] path, Func<Collider, bool> goal) => Hands.EndsOn(path, goal);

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
