using System.Collections;
using App.Core.Const;
using App.Core.Data;
using App.Core.Manager;
using App.Core.Service;
using App.Core.View;
using MorvaLib;
using MorvaLib.Const;
using MorvaLib.Extensions;
using MorvaLib.Helper;
using MorvaLib.View;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Routines;
using Ricochet.Engine.Scenes;
using Ricochet.Engine.Services;

namespace App.Core.Controller;

/// <summary>
/// Runs the game between stages. For every stage it loads the stage's scene beside the main scene, prepares it when
/// the scene's in-game controller is located, uncovers it and reacts to the statuses it publishes: it starts play,
/// saves clears and pays the clear reward, shows the result screens after a delay, and moves on to the next stage or
/// reloads the same one, deciding on the way when an interstitial, the skip button, the banner, a review request or
/// the offline notice is due.
/// </summary>
public sealed partial class GameController : Component
{
    private const string LogPrefix = "[GameController] ";

    /// <summary>Duration of every transition in and out.</summary>
    public const float _SceneTransitionsSpeed = 0.5f;

    /// <summary>The wait between a clear or game over and the result screen in development builds.</summary>
    public const float DevelopmentDelayDurationShowResult = 3.0f;

    /// <summary>Wait before the offline notice is checked again after it was closed.</summary>
    public const float OfflineRecheckDelay = 0.5f;

    public UserInput? _userInput;
    public OutGameController? _outGameController;
    public SceneTransitionsController? _sceneTransitionsController;

    /// <summary>Seconds between a clear or game over and the result screen.</summary>
    public float _DelayDurationShowResult = 1.0f;

    private StageDataList _stageDataList;
    private StageData _currentStageData;
    private IInGameController? _gameController;
    private Scene? _currentGameScene;
    private bool _isWatchReward;
    private bool _isWatchMissInterstitial;
    private bool _isLaunch = true;
    private SceneTransitionsController.kType _transitionType = SceneTransitionsController.kType.Black;
    private Routine? _showResultRoutine;
    private DateTime? _playStartTime;

    private readonly CompositeDisposable _subscriptions = new();
    private IDisposable? _statusSubscription;
    private string? _pendingLoad;
    private bool _pendingUnload;
    private bool _reloadWhenLoaded;
    private bool _revealed;
    private ResultData? _pendingResult;
    private Define.kInGameStatus _inGameStatus;

    /// <summary>The record of the stage being played.</summary>
    public StageData CurrentStageData => _currentStageData;

    /// <summary>The in-game controller of the loaded stage scene.</summary>
    public IInGameController? InGameController => _gameController;

    /// <summary>The loaded stage scene.</summary>
    public Scene? CurrentGameScene => _currentGameScene;

    /// <summary>The stage has been uncovered and not yet left: the title or play is on screen.</summary>
    public bool IsRevealed => _revealed;

    /// <summary>A rewarded advertisement was watched during this stage.</summary>
    public bool IsWatchReward => _isWatchReward;

    /// <summary>An interstitial was shown at a rewind during this stage.</summary>
    public bool IsWatchMissInterstitial => _isWatchMissInterstitial;

    /// <summary>Time of the first touch of the current attempt.</summary>
    public DateTime? PlayStartTime => _playStartTime;

    /// <summary>A result display is waiting for its delay to pass.</summary>
    public bool IsResultPending => _showResultRoutine is { IsRunning: true };

    public OutGameController? OutGame => _outGameController;

    private static PlayingDataManager PlayingData => PlayingDataManager.I;

    protected override void Awake()
    {
        if (_userInput != null) _subscriptions.Add(_userInput.OnTouchBegan.Subscribe(TouchStart));
        if (Engine.Application.IsDevelopmentBuild) _DelayDurationShowResult = DevelopmentDelayDurationShowResult;
        var outGame = _outGameController;
        if (outGame != null)
        {
            outGame.DelegateOnCoinMulti += OnCoinMulti;
            outGame.DelegateOnNext += Next;
            outGame.DelegateOnRetry += Retry;
            outGame.DelegateOnCloseOffline += () => this.CallAfter(OfflineRecheckDelay, CheckOffline);
            outGame.DelegateOnSkip += Skip;
            outGame.DelegateOnShownResult += () => { };
            outGame.AllHide();
        }
        GameServiceLocator.OnLocatedGameController += OnLocatedGameController;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        Engine.Scenes.SceneUnloaded += OnSceneUnloaded;
        _transitionType = SceneTransitionsController.kType.Black;
        _sceneTransitionsController?.SetType(_transitionType);
        _sceneTransitionsController?.PrepareTransitionIn();
    }

    protected override void Start()
    {
        SoundManager.I?.PlayBgm();
        _stageDataList = new StageDataList(RequestStageDataManager.I.GetDataList());
        SetStage();
        PlayStage();
    }

    protected override void OnDestroy()
    {
        GameServiceLocator.OnLocatedGameController -= OnLocatedGameController;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Engine.Scenes.SceneUnloaded -= OnSceneUnloaded;
        _statusSubscription?.Dispose();
        _subscriptions.Dispose();
    }

    /// <summary>
    /// Takes the current stage's record. A stage whose piece cannot be built (its stage file fails its checks) is
    /// skipped with a log line, up to once round the list, so that a player is never left in an empty scene.
    /// </summary>
    private void SetStage()
    {
        _currentStageData = _stageDataList.GetStageData(PlayingData.StageNo);
        for (var skipped = 0; skipped < _stageDataList.GetStageCount() && !StageDataList.IsPlayable(Engine, _currentStageData.StageFrameNo); skipped++)
        {
            Engine.Log.Warning(LogPrefix + "stage " + PlayingData.StageNo + " (Stage/Stage" + _currentStageData.StageFrameNo
                + ") cannot be played; skipping to stage " + (PlayingData.StageNo + 1));
            PlayingData.NextStage();
            _currentStageData = _stageDataList.GetStageData(PlayingData.StageNo);
        }
    }

    /// <summary>
    /// Loads the current stage's scene beside the main scene, first unloading the stage scene that is loaded. The
    /// reward flags start afresh for the stage.
    /// </summary>
    public void PlayStage()
    {
        _isWatchReward = false;
        _isWatchMissInterstitial = false;
        _revealed = false;
        _outGameController?.SetStageNo(PlayingData.StageNo);
        var gameType = _currentStageData.GameType;
        if (string.IsNullOrEmpty(gameType) || !Engine.Scenes.IsRegistered(gameType))
        {
            Engine.Log.Error(LogPrefix + "stage " + PlayingData.StageNo + " names the scene '" + gameType + "', which does not exist; playing '"
                + StageDataList.DefaultGameType + "'");
            gameType = StageDataList.DefaultGameType;
            _currentStageData = _currentStageData with { GameType = gameType };
        }
        if (_currentGameScene is { IsLoaded: true } loaded && !_pendingUnload)
        {
            _pendingUnload = true;
            Engine.Scenes.UnloadSceneAsync(loaded);
            return;
        }
        // An unload under way loads the current stage's scene when it completes; a load under way prepares the current
        // stage number, so only a different scene needs another load once it is in.
        if (_pendingUnload) return;
        if (_pendingLoad != null)
        {
            _reloadWhenLoaded = _pendingLoad != gameType;
            return;
        }
        LoadStageScene();
    }

    private void LoadStageScene()
    {
        _pendingLoad = _currentStageData.GameType;
        Engine.Scenes.LoadSceneAsync(_pendingLoad, LoadSceneMode.Additive);
    }

    // Only the scenes this controller asked for count: the main scene itself and any other scene come and go unseen.
    private void OnSceneUnloaded(Scene scene)
    {
        if (!_pendingUnload || scene != _currentGameScene) return;
        _pendingUnload = false;
        _currentGameScene = null;
        LoadStageScene();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_pendingLoad == null || scene.Name != _pendingLoad) return;
        _pendingLoad = null;
        _currentGameScene = scene;
        Engine.Scenes.SetActiveScene(scene);
        if (!_reloadWhenLoaded) return;
        _reloadWhenLoaded = false;
        _pendingUnload = true;
        Engine.Scenes.UnloadSceneAsync(scene);
    }

    private void OnLocatedGameController()
    {
        var controller = GameServiceLocator.GetGameController();
        if (controller == null || ReferenceEquals(controller, _gameController)) return;
        _gameController = controller;
        _statusSubscription?.Dispose();
        _statusSubscription = controller.ObservableStatus.Subscribe(ChangeInGameStatus);
        _sceneTransitionsController?.PrepareTransitionIn();
        controller.Prepare(PlayingData.StageNo, PlayingData.IsRetry, () =>
        {
            if (_isLaunch)
            {
                _isLaunch = false;
                var splash = LaunchSplashView.I;
                if (splash != null)
                {
                    splash.Dismiss(() => Reveal(controller));
                    return;
                }
            }
            Reveal(controller);
        });
    }

    private void Reveal(IInGameController controller)
    {
        void Revealed()
        {
            if (!ReferenceEquals(controller, _gameController)) return;
            _revealed = true;
            _outGameController?._titleController?.Show();
            _playStartTime = null;
            _sceneTransitionsController?.SetType(SceneTransitionsController.kType.Black);
            controller.DidTransitionIn();
            ShowSkipIfNeed();
            CheckOffline();
        }
        if (_sceneTransitionsController == null) Revealed();
        else _sceneTransitionsController.TransitionIn(_SceneTransitionsSpeed, Revealed);
    }

    private void TouchStart(TouchData touch)
    {
        if (touch.OnUI) return;
        _playStartTime ??= Engine.Clock.Now;
        _outGameController?.HideSkip();
    }

    private void ChangeInGameStatus(Define.kInGameStatus status)
    {
        _inGameStatus = status;
        switch (status)
        {
            case Define.kInGameStatus.PlayStart:
                PlayStart();
                break;
            case Define.kInGameStatus.Clear:
                Clear();
                break;
            case Define.kInGameStatus.GameOver:
                GameOver();
                break;
            case Define.kInGameStatus.Retry:
                Retry();
                break;
            case Define.kInGameStatus.Rewind:
                Rewind();
                break;
        }
    }

    private void PlayStart()
    {
        var stageNo = PlayingData.StageNo;
        if (UserDataHelper.IsFirstPlay(stageNo))
        {
            SendLevelStart(stageNo);
            UserDataHelper.AlreadyPlay(stageNo);
        }
        SendGameStart(stageNo);
        _outGameController?._titleController?.Hide();
        _gameController?.PlayStart();
    }

    private void Clear()
    {
        var stageNo = PlayingData.StageNo;
        UserDataHelper.StageClear(stageNo);
        SendClearGame(stageNo);
        UserDataHelper.AddHasCoin(Define.ClearCoin);
        ShowResultDelayed(new ResultData(true, Define.ClearCoin));
    }

    private void GameOver()
    {
        SendFailGame(PlayingData.StageNo);
        ShowResultDelayed(new ResultData(false, 0));
    }

    private void ShowResultDelayed(ResultData resultData)
    {
        _showResultRoutine?.Stop();
        _pendingResult = resultData;
        _showResultRoutine = StartRoutine(ShowResult(resultData));
    }

    private IEnumerator ShowResult(ResultData resultData)
    {
        yield return new WaitForSeconds(_DelayDurationShowResult);
        _pendingResult = null;
        _showResultRoutine = null;
        if (resultData.IsClear) ShowReviewIfNeed();
        _outGameController?.Result(resultData);
    }

    /// <summary>Covers the screen, counts a retry and reloads the same stage.</summary>
    public void Retry()
    {
        _revealed = false;
        _sceneTransitionsController?.SetType(SceneTransitionsController.kType.Black);
        Cover(() =>
        {
            PlayingData.Retry();
            PlayStage();
        });
    }

    /// <summary>
    /// After a loss: retries at once, from the failed result screen or while its delay runs. False when no loss is
    /// waiting for a retry.
    /// </summary>
    public bool RetryAfterLoss()
    {
        var result = _outGameController?._resultController;
        if (result != null && result.IsShown && !result.ResultData.IsClear)
        {
            result.Next();
            return true;
        }
        if (_pendingResult is { IsClear: false })
        {
            _showResultRoutine?.Stop();
            _showResultRoutine = null;
            _pendingResult = null;
            Retry();
            return true;
        }
        return false;
    }

    /// <summary>Covers the screen and moves on to the next stage, with an interstitial first when one is due.</summary>
    public void Next()
    {
        _revealed = false;
        Cover(NextStage);
    }

    private void NextStage()
    {
        var finished = PlayingData.StageNo;
        PlayingData.NextStage();
        SetStage();
        if (CheckNeedShowInterstitial(finished)) PlayStageWithAd();
        else PlayStage();
    }

    private void Cover(Action then)
    {
        if (_sceneTransitionsController == null) then();
        else _sceneTransitionsController.TransitionOut(_SceneTransitionsSpeed, then);
    }

    /// <summary>
    /// Whether an interstitial is due after stage <paramref name="finishedStageNo"/>: never after a stage in which a
    /// rewarded advertisement or a rewind interstitial was watched; otherwise as the configured pacing says.
    /// </summary>
    public bool CheckNeedShowInterstitial(int finishedStageNo)
    {
        if (_isWatchMissInterstitial || _isWatchReward) return false;
        return AdManager.I?.NeedShowInterstitial(finishedStageNo) ?? false;
    }

    private void PlayStageWithAd()
    {
        var ads = AdManager.I;
        if (ads == null)
        {
            PlayStage();
            return;
        }
        ads.delegateDidCloseInterstitial += _ => PlayStage();
        ShowInterstitial();
    }

    private void ShowInterstitial()
    {
        SendWatchInterstitial();
        AdManager.I?.ShowInterstitial();
    }

    private void Rewind()
    {
        var stageNo = PlayingData.StageNo;
        SendFailGame(stageNo);
        SendGameStart(stageNo);
        PlayingData.Retry();
        if (CheckNeedShowInterstitialAtRewind())
        {
            _isWatchMissInterstitial = true;
            _playStartTime = null;
            ShowInterstitial();
        }
        ShowSkipIfNeed();
    }

    /// <summary>An interstitial at a rewind: one is ready and the attempt has been played for the configured interval.</summary>
    public bool CheckNeedShowInterstitialAtRewind()
    {
        var ads = AdManager.I;
        if (ads == null || !ads.CanShowInterstitial() || _playStartTime is not { } start) return false;
        var seconds = (int)(Engine.Clock.Now - start).TotalSeconds;
        return seconds >= ConfigManager.I.GetMissInterstitialIntervalSeconds();
    }

    /// <summary>Below the configured retry count the banner shows; from it on the skip button replaces the banner.</summary>
    public void ShowSkipIfNeed()
    {
        if (PlayingData.RetryCount < ConfigManager.I.GetShowSkipCount())
        {
            AdManager.I?.ShowBanner();
            _outGameController?.HideSkip();
            return;
        }
        AdManager.I?.HideBanner();
        _outGameController?.ShowSkip();
    }

    /// <summary>The skip button: a watched rewarded advertisement ends the stage as cleared.</summary>
    public void Skip()
    {
        var ads = AdManager.I;
        if (ads == null || !ads.CanShowRewarded()) return;
        ads.delegateOnReward += isReward =>
        {
            if (!isReward) return;
            _isWatchReward = true;
            SendWatchReward(RewardPlaceSkip);
            _outGameController?.HideSkip();
            // The button is shown from the reveal on, when the stage still waits at its title; skipping starts play
            // first, as the first touch would, because a stage skips only while it is played.
            if (_inGameStatus == Define.kInGameStatus.Title) PlayStart();
            _gameController?.Skip();
        };
        ads.ShowRewarded();
    }

    private void OnCoinMulti(int claim)
    {
        SendWatchReward(RewardPlaceGetCoin);
        UserDataHelper.AddHasCoin(claim);
        _isWatchReward = true;
    }

    /// <summary>Shows the offline notice when the internet cannot be reached.</summary>
    public void CheckOffline()
    {
        var reachability = Engine.GetService<INetworkReachability>();
        if (reachability == null || reachability.IsReachable) return;
        _outGameController?._offlineModal?.Show();
    }
}
