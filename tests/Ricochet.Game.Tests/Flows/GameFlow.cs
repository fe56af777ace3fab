using System.Numerics;
using App.Core.Const;
using App.Core.Controller;
using App.Core.Data;
using App.Core.Manager;
using App.Core.Service;
using App.Game.Const;
using App.Game.Presenter;
using MorvaLib;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.UI;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Flows;

/// <summary>
/// The whole game played headless: the real content, the main scene with its game controller and screens, stage scenes
/// loaded by the controller, the ad manager over a scripted ad network, a switchable network state and a browser that
/// only records. Touches and clicks go through the scripted mouse, so they take a player's path.
/// </summary>
internal sealed class GameFlow : IDisposable
{
    /// <summary>A stage piece in which the only open shot comes straight back at the shooter.</summary>
    public const int LossFrame = 901;

    public const string LossStage = """
        {
          "version": 1,
          "title": "Mirror",
          "player": { "x": -2.8, "y": -6 },
          "enemies": [ { "x": 2.8, "y": -6, "yaw": 270 } ],
          "walls": [
            { "x": 0, "y": -6.5, "w": 10, "h": 1 },
            { "x": 0, "y": 7.5, "w": 10, "h": 1 },
            { "x": -4.6, "y": 0.5, "w": 1, "h": 15 },
            { "x": 4.6, "y": 0.5, "w": 1, "h": 15 },
            { "x": -0.6, "y": 0.5, "w": 0.6, "h": 15 }
          ]
        }
        """;

    public readonly HeadlessHost Host;
    public readonly MemoryLog Log = new();
    public readonly ScriptedAdNetwork Ads = new();
    public readonly SwitchableReachability Network = new();
    public readonly RecordingBrowser Browser = new();
    public readonly Ricochet.Engine.Services.Analytics.ScriptedProductAnalytics Analytics = new();
    public readonly AdManager AdManager;
    public readonly StageHands Hands;
    public readonly List<Define.kInGameStatus> Statuses = new();

    private readonly TempDir _data;
    private readonly bool _ownsData;
    private readonly CompositeDisposable _subscriptions = new();
    private IInGameController? _watched;

    /// <param name="frames">Stage piece of each stage of the stage list, in play order (the list repeats past its end).</param>
    /// <param name="installedDaysAgo">Days since installation; null leaves no installation date (today).</param>
    /// <param name="config">The downloaded configuration text; null keeps the defaults.</param>
    /// <param name="stageList">The stage list's text in place of one made from <paramref name="frames"/>.</param>
    /// <param name="pieces">Texts of further stage pieces by frame number.</param>
    public GameFlow(int[] frames, int startStage = 1, int? installedDaysAgo = null, string? config = null,
        bool development = false, TempDir? data = null, bool reveal = true, string? stageList = null,
        IReadOnlyDictionary<int, string>? pieces = null)
    {
        GameServiceLocator.Reset();
        _ownsData = data == null;
        _data = data ?? new TempDir();
        Host = new HeadlessHost(new EngineOptions
        {
            RethrowComponentExceptions = true,
            Log = Log,
            IsDevelopmentBuild = development,
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            PersistentDataPath = _data.Path,
        });
        var engine = Host.Engine;
        engine.Resources.SetText("stage", stageList ?? StageList(frames));
        engine.Resources.SetText("Stage/Stage" + LossFrame, LossStage);
        foreach (var (frame, text) in pieces ?? new Dictionary<int, string>()) engine.Resources.SetText("Stage/Stage" + frame, text);
        GameSetup.Configure(engine);
        engine.SetService<Ricochet.Engine.Services.INetworkReachability>(Network);
        engine.SetService<Ricochet.Engine.Services.IBrowser>(Browser);
        if (config != null) ConfigManager.I.SetJson(config);
        if (installedDaysAgo is { } days) UserDataHelper.SetInstallDate(Host.Clock.Now.AddDays(-days));

        engine.SetService<Ricochet.Engine.Services.Analytics.IProductAnalytics>(Analytics);
        new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        AdMediation.Register(engine, Ads);
        AdManager = new SceneObject("AdManager").AddComponent<AdManager>();
        var configManager = ConfigManager.I;
        AdManager.FirstStartInterstitialStageNo = configManager.GetFirstInterstitialStartStageNo();
        AdManager.FirstIntervalInterstitialCount = configManager.GetFirstInterstitialIntervalCount();
        AdManager.SecondStartInterstitialStageNo = configManager.GetSecondInterstitialStartStageNo();
        AdManager.SecondIntervalInterstitialCount = configManager.GetSecondInterstitialIntervalCount();
        AdManager.Setup();

        PlayingDataManager.I.CancelRetry();
        PlayingDataManager.I.SetStage(startStage);
        // Low on the stage: the title's hint and the skip button sit high.
        Hands = new StageHands(Host, () => Shooter, touchHeight: 0.35f);
        engine.Scenes.LoadSceneAsync(MainScene.Name);
        Host.Step();
        Controller = MainScene.Controller(engine) ?? throw new InvalidOperationException("the main scene has no game controller");
        if (reveal) WaitForReveal();
    }

    public GameController Controller { get; }

    public OutGameController OutGame => Controller.OutGame!;

    public GamePresenter Presenter => (GamePresenter)Controller.InGameController!;

    public StageTargetPresenter Shooter => (StageTargetPresenter)Presenter.PlayerPresenter!;

    public int StageNo => PlayingDataManager.I.StageNo;

    public Define.kInGameStatus Status => Presenter.Status;

    public string InterstitialId => AdManager.UnitIds.Interstitial;

    public string RewardedId => AdManager.UnitIds.Rewarded;

    public static string StageList(int[] frames)
    {
        var entries = frames.Select(f => $"{{ \"GameType\": \"InGame\", \"StageFrameNo\": {f}, \"PlayerType\": 2, \"EnemyType\": 0 }}");
        return "{ \"StageList\": [" + string.Join(",", entries) + "] }";
    }

    /// <summary>Runs until a stage has been uncovered and its title is up.</summary>
    public void WaitForReveal(int maxFrames = 600)
    {
        if (!Host.RunUntil(() => Controller.IsRevealed && Controller.InGameController is GamePresenter, maxFrames))
        {
            throw new InvalidOperationException("no stage was revealed: " + string.Join(" | ", Log.Lines.Select(l => l.Message)));
        }
        Watch();
    }

    /// <summary>Runs until a stage other than <paramref name="previous"/> has been revealed.</summary>
    public void WaitForNextReveal(IInGameController previous, int maxFrames = 900)
    {
        if (!Host.RunUntil(() => Controller.IsRevealed && Controller.InGameController is GamePresenter p && !ReferenceEquals(p, previous), maxFrames))
        {
            throw new InvalidOperationException("no new stage was revealed: " + string.Join(" | ", Log.Lines.Select(l => l.Message)));
        }
        Watch();
    }

    private void Watch()
    {
        if (ReferenceEquals(_watched, Controller.InGameController)) return;
        _watched = Controller.InGameController;
        Statuses.Clear();
        _watched!.ObservableStatus.Subscribe(Statuses.Add).AddTo(_subscriptions);
    }

    private static bool IsEnemy(Collider c) => c.Tag == InspectorData.Tag.EnemyBody;

    private static bool IsShooter(Collider c) => c.Tag == InspectorData.Tag.Player;

    /// <summary>Aims at the enemy, fires and runs until the stage publishes Clear.</summary>
    public void ClearStage()
    {
        var aimed = Hands.AimUntil(IsEnemy);
        if (aimed == null) throw new InvalidOperationException("no aim reaches the enemy on stage " + StageNo);
        Hands.Tap();
        if (!Host.RunUntil(() => Status == Define.kInGameStatus.Clear, 900)) throw new InvalidOperationException("stage " + StageNo + " did not clear: " + Status);
    }

    /// <summary>Aims the shot back at the shooter (on the loss stage), fires and runs until GameOver.</summary>
    public void LoseStage()
    {
        var aimed = Hands.AimUntil(IsShooter, step: 0.5f);
        if (aimed == null) throw new InvalidOperationException("no aim comes back at the shooter on stage " + StageNo);
        Hands.Tap();
        if (!Host.RunUntil(() => Status == Define.kInGameStatus.GameOver, 900)) throw new InvalidOperationException("stage " + StageNo + " was not lost: " + Status);
    }

    /// <summary>The centre of a widget in game-frame pixels, where the mouse is read.</summary>
    public Vector2 PointOf(Component widget) => widget.GetComponent<RectTransform>()!.WorldRect.Center;

    /// <summary>Clicks a button with the mouse.</summary>
    public void Click(Button button) => Hands.TapAt(PointOf(button));

    /// <summary>Makes the next interstitial and rewarded advertisement ready.</summary>
    public void LoadAds(bool interstitial = true, bool rewarded = true)
    {
        if (interstitial) Ads.FinishLoad(AdFormat.Interstitial, InterstitialId);
        if (rewarded) Ads.FinishLoad(AdFormat.Rewarded, RewardedId);
    }

    /// <summary>The player watches the rewarded advertisement on screen to its end (or closes it early).</summary>
    public void WatchRewarded(bool toTheEnd = true)
    {
        Ads.Display(AdFormat.Rewarded, RewardedId);
        if (toTheEnd) Ads.Reward(RewardedId);
        Ads.Close(AdFormat.Rewarded, RewardedId);
    }

    public void Dispose()
    {
        _subscriptions.Dispose();
        Host.Dispose();
        GameServiceLocator.Reset();
        if (_ownsData) _data.Dispose();
    }
}
