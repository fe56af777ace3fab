using System.Numerics;
using App.Core.Const;
using App.Core.Controller;
using App.Core.Data;
using App.Core.Manager;
using App.Game.Const;
using App.Game.Presenter;
using MorvaLib;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Headless;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Flows;

/// <summary>
/// The game's headless driver with the fakes the tests script: an ad network, a switchable network state, a browser
/// that only records, saved data in a folder of the test's own, and a stage that can only be lost.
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

    public readonly HeadlessGame Game;
    public readonly MemoryLog Log = new();
    public readonly ScriptedAdNetwork Ads = new();
    public readonly SwitchableReachability Network = new();
    public readonly RecordingBrowser Browser = new();
    public readonly Ricochet.Engine.Services.Analytics.ScriptedProductAnalytics Analytics = new();

    private readonly TempDir _data;
    private readonly bool _ownsData;

    /// <param name="frames">Stage piece of each stage of the stage list, in play order (the list repeats past its end), played by the hunter against soldiers.</param>
    /// <param name="installedDaysAgo">Days since installation; null leaves no installation date (today).</param>
    /// <param name="config">The downloaded configuration text; null keeps the defaults.</param>
    /// <param name="stageList">The stage list's text in place of one made from <paramref name="frames"/>.</param>
    /// <param name="pieces">Texts of further stage pieces by frame number.</param>
    public GameFlow(int[] frames, int startStage = 1, int? installedDaysAgo = null, string? config = null,
        bool development = false, TempDir? data = null, bool reveal = true, string? stageList = null,
        IReadOnlyDictionary<int, string>? pieces = null)
        : this(frames.Select(f => new StageData(InGameScene.Name, f, kPlayerType.Hunter, kEnemyType.Soldier)).ToArray(),
            pieces, startStage, installedDaysAgo, config, development, data, reveal, stageList)
    {
    }

    private GameFlow(StageData[] stages, IReadOnlyDictionary<int, string>? pieces, int startStage, int? installedDaysAgo, string? config,
        bool development, TempDir? data, bool reveal, string? stageList = null)
    {
        _ownsData = data == null;
        _data = data ?? new TempDir();
        var texts = new Dictionary<int, string> { [LossFrame] = LossStage };
        foreach (var (frame, text) in pieces ?? new Dictionary<int, string>()) texts[frame] = text;
        Game = new HeadlessGame(new HeadlessGameOptions
        {
            Log = Log,
            Development = development,
            PersistentDataPath = _data.Path,
            Stages = stages,
            StageListText = stageList,
            StageTexts = texts,
            StartStage = startStage,
            AdNetwork = Ads,
            Analytics = Analytics,
            Reveal = reveal,
            Setup = engine =>
            {
                engine.SetService<Ricochet.Engine.Services.INetworkReachability>(Network);
                engine.SetService<Ricochet.Engine.Services.IBrowser>(Browser);
                if (config != null) ConfigManager.I.SetJson(config);
                if (installedDaysAgo is { } days) UserDataHelper.SetInstallDate(engine.Clock.Now.AddDays(-days));
            },
        });
    }

    /// <summary>One stage, played by <paramref name="player"/> against <paramref name="enemy"/>; <paramref name="stageJson"/> replaces its stage piece.</summary>
    public static GameFlow Stage(int frameNo, kPlayerType player = kPlayerType.Hunter, kEnemyType enemy = kEnemyType.Soldier,
        string? stageJson = null, bool development = false) =>
        new(new[] { new StageData(InGameScene.Name, frameNo, player, enemy) },
            stageJson == null ? null : new Dictionary<int, string> { [frameNo] = stageJson }, 1, null, null, development, null, true);

    public HeadlessHost Host => Game.Host;

    public AdManager AdManager => Game.AdManager;

    public GameController Controller => Game.Controller;

    public OutGameController OutGame => Game.OutGame;

    public GamePresenter Presenter => Game.Presenter;

    public StageTargetPresenter Shooter => Game.Shooter;

    public IReadOnlyList<IStageTargetPresenter> Enemies => Game.Enemies;

    public int StageNo => Game.StageNo;

    public long Frame => Game.Frame;

    public Define.kInGameStatus Status => Game.Status;

    public IReadOnlyList<(Define.kInGameStatus Status, long Frame)> Statuses => Game.Statuses;

    public string InterstitialId => AdManager.UnitIds.Interstitial;

    public string RewardedId => AdManager.UnitIds.Rewarded;

    public void WaitForReveal() => Game.WaitForReveal();

    public void WaitForNextReveal(IInGameController previous) => Game.WaitForNextReveal(previous);

    public static bool IsEnemy(Collider c) => c.Tag == InspectorData.Tag.EnemyBody;

    public static bool IsShooter(Collider c) => c.Tag == InspectorData.Tag.Player;

    /// <summary>Aims at the enemy, fires and runs until the stage publishes Clear.</summary>
    public void ClearStage()
    {
        var aimed = Game.AimUntil(IsEnemy);
        if (aimed == null) throw new InvalidOperationException("no aim reaches the enemy on stage " + StageNo);
        Game.Tap();
        if (!Host.RunUntil(() => Status == Define.kInGameStatus.Clear, 900)) throw new InvalidOperationException("stage " + StageNo + " did not clear: " + Status);
    }

    /// <summary>Aims the shot back at the shooter (on the loss stage), fires and runs until GameOver.</summary>
    public void LoseStage()
    {
        var aimed = Game.AimUntil(IsShooter, step: 0.5f);
        if (aimed == null) throw new InvalidOperationException("no aim comes back at the shooter on stage " + StageNo);
        Game.Tap();
        if (!Host.RunUntil(() => Status == Define.kInGameStatus.GameOver, 900)) throw new InvalidOperationException("stage " + StageNo + " was not lost: " + Status);
    }

    public Vector2 PointOf(Ricochet.Engine.Core.Component widget) => Game.PointOf(widget);

    public void Click(Button button) => Game.Click(button);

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
        Game.Dispose();
        if (_ownsData) _data.Dispose();
    }
}
