/*
 * Drives one stage attempt as a state machine around a published status. Prepare places the stage
 * piece, then the shooter, enemies and hostages that take their positions from it, and subscribes
 * to their shots and deaths; PlayStart then sets them going. Touches pass through a shared gate
 * that checks the status before they reach the characters as taps or drags. Deaths lead to a
 * WillClear or WillGameOver status, and a short timer later to Clear or GameOver. Subscriptions
 * and timers share one bag, which Dispose empties.
 */
using System.Numerics;
using App.Core.Const;
using App.Core.Controller;
using App.Core.Manager;
using App.Core.Service;
using App.Game.Const;
using App.Game.Dispatcher;
using App.Game.Service;
using App.Game.TimeScope;
using App.Game.View;
using MorvaLib;
using MorvaLib.Const;
using MorvaLib.Helper;
using MorvaLib.View;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Scenes;

namespace App.Game.Presenter;

/// <summary>
/// Runs one attempt at one stage: builds it through the dispatchers, routes touches to the characters (a touch of at
/// most <see cref="_TapDetectCount"/> move events is a tap that fires, a longer one a drag that aims), creates a bullet
/// for every shot, counts the living enemies and publishes the stage's status.
/// </summary>
public sealed class GamePresenter : IInGameController, IStartable, IDisposable
{
    /// <summary>Move events that separate a tap from a drag: a touch that ends after at most this many is a tap.</summary>
    public const int TapDetectCount = 10;

    private const string LogPrefix = "[GamePresenter] ";
    /// <summary>
    /// Seconds from the last enemy's death to WillClear; the status is checked again when they have
    /// passed.
    /// </summary>
    private const float ClearDelay = 0.5f;
    private const float DevelopmentClearDelay = 3.0f;
    /// <summary>
    /// Seconds between WillClear and Clear, and between WillGameOver and GameOver.
    /// </summary>
    private const float ResultDelay = 0.5f;
    private const float CameraShakeStrength = 0.1f;

    private readonly ReactiveProperty<Define.kInGameStatus> _status = new(Define.kInGameStatus.Title);
    private readonly EngineContext _engine;
    private readonly IStageCreator _stageCreator;
    private readonly IUserInput _userInput;
    private readonly PlayerDispatcher _playerDispatcher;
    private readonly StageDispatcher _stageDispatcher;
    private readonly EnemyDispatcher _enemyDispatcher;
    private readonly BulletDispatcher _bulletDispatcher;
    private readonly RescuerDispatcher _rescuerDispatcher;
    private readonly ClearParticlePresenter _clearParticlePresenter;
    private readonly GameCameraView _gameCameraView;
    private readonly TutorialFingerView _tutorialFingerView;
    private readonly UIOutGameView _uiOutGameView;
    private readonly DebugFingerView _debugFingerView;
    private readonly CompositeDisposable _disposableBag = new();
    private readonly List<IStageTargetPresenter> _enemyPresenters = new();
    private IStagePresenter? _stagePresenter;
    private StageData _stageData;
    /// <summary>
    /// True from an accepted touch start until its end or the clear; moves and ends that arrive
    /// while it is false are dropped.
    /// </summary>
    private bool _isTouch;
    private bool _isDebug;
    private int _mTouchMoveCount;
    private readonly int _TapDetectCount = TapDetectCount;
    private IStageTargetPresenter? _playerPresenter;
    /// <summary>
    /// Set once the enemies are created and lowered by each reported death; reaching exactly 0
    /// schedules the clear.
    /// </summary>
    private int _restEnemyCount;
    private bool _disposed;

    public GamePresenter(EngineContext engine, IStageCreator stageCreator, IUserInput userInput, PlayerDispatcher playerDispatcher,
        StageDispatcher stageDispatcher, EnemyDispatcher enemyDispatcher, BulletDispatcher bulletDispatcher,
        RescuerDispatcher rescuerDispatcher, ClearParticlePresenter clearParticlePresenter, GameCameraView gameCameraView,
        TutorialFingerView tutorialFingerView, UIOutGameView uiOutGameView, DebugFingerView debugFingerView)
    {
        _engine = engine;
        _stageCreator = stageCreator;
        _userInput = userInput;
        _playerDispatcher = playerDispatcher;
        _stageDispatcher = stageDispatcher;
        _enemyDispatcher = enemyDispatcher;
        _bulletDispatcher = bulletDispatcher;
        _rescuerDispatcher = rescuerDispatcher;
        _clearParticlePresenter = clearParticlePresenter;
        _gameCameraView = gameCameraView;
        _tutorialFingerView = tutorialFingerView;
        _uiOutGameView = uiOutGameView;
        _debugFingerView = debugFingerView;
    }

    public Observable<Define.kInGameStatus> ObservableStatus => _status;

    /// <summary>The current status.</summary>
    public Define.kInGameStatus Status => _status.Value;

    /// <summary>The record of the stage being played.</summary>
    public StageData StageData => _stageData;

    /// <summary>Enemies not yet reported dead.</summary>
    public int RestEnemyCount => _restEnemyCount;

    /// <summary>The shooter's presenter.</summary>
    public IStageTargetPresenter? PlayerPresenter => _playerPresenter;

    /// <summary>The enemies' presenters in creation order.</summary>
    public IReadOnlyList<IStageTargetPresenter> EnemyPresenters => _enemyPresenters;

    private EngineContext Engine => _engine;

    public void Start()
    {
        Engine.Application.TargetFrameRate = 60;
        _isDebug = Engine.Application.IsDevelopmentBuild;
        _disposableBag.Add(_userInput.OnTouchBegan.Subscribe(TouchStart));
        _disposableBag.Add(_userInput.OnTouchMoved.Subscribe(TouchMove));
        _disposableBag.Add(_userInput.OnTouchEnd.Subscribe(TouchEnd));
        _disposableBag.Add(_uiOutGameView.ObservableOnRetry.Subscribe(_ => Retry()));
        GameServiceLocator.LocateGameController(this);
        // With a single scene loaded the presenter prepares and starts itself; otherwise it waits
        // for calls to Prepare and PlayStart.
        if (IsOnlyScene) Prepare(-1, false, PlayStart);
    }

    /// <summary>
    /// Runs synchronously, so the callback has been called by the time this returns, even when the
    /// stage could not be placed.
    /// </summary>
    public void Prepare(int stageNo, bool fromRetry, Action callback)
    {
        PrepareNextStage(stageNo);
        if (PlayingDataManager.I.StageNo == 1) _tutorialFingerView.Show();
        callback();
    }

    public void DidTransitionIn() { }

    public void PlayStart()
    {
        // The status changes before the stage and the characters start, so its subscribers hear
        // Playing first.
        _status.Value = Define.kInGameStatus.Playing;
        if (!_isDebug) _uiOutGameView.Show();
        _stagePresenter?.PlayStart();
        _playerPresenter?.PlayStart();
        for (var i = 0; i < _enemyPresenters.Count; i++) _enemyPresenters[i].PlayStart();
    }

    public void Skip()
    {
        if (_status.Value != Define.kInGameStatus.Playing) return;
        // Works on a copy, so a death handler that changes the list cannot disturb the loop.
        var enemies = _enemyPresenters.ToArray();
        for (var i = 0; i < enemies.Length; i++) enemies[i].ForceDead();
    }

    /// <summary>
    /// Swaps the shooter in the current stage. PreparePlayer places and subscribes the new one but
    /// does not start it, hence the PlayStart here.
    /// </summary>
    public void ChangeSkin()
    {
        _playerPresenter?.ForceDispose();
        PreparePlayer();
        _playerPresenter?.PlayStart();
    }

    /// <summary>Disposes the shooter, stage and enemy presenters, then the subscriptions and pending timers; never throws.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // Set before anything is disposed, so a callback raised on the way can neither enter
        // Dispose again nor start a timer.
        _disposed = true;
        SafeDispose(_playerPresenter?.GetDisposable());
        SafeDispose(_stagePresenter?.GetDisposable());
        for (var i = 0; i < _enemyPresenters.Count; i++) SafeDispose(_enemyPresenters[i].GetDisposable());
        SafeDispose(_disposableBag);
        // The status goes last, after the presenters and subscriptions that could still lead to a
        // change of it.
        SafeDispose(_status);
    }

    private void PrepareNextStage(int stageNo)
    {
        // The stage record comes first because the frame number and the default character types
        // are read from it. A frame number below 1 selects the piece already placed in the
        // container, so 0 goes to DispatchDebug and 7 loads "Stage/Stage7".
        _stageData = _stageCreator.GetStageData(stageNo);
        _stagePresenter = _stageData.StageFrameNo < 1
            ? _stageDispatcher.DispatchDebug()
            : _stageDispatcher.Dispatch(_stageData.StageFrameNo);
        if (_stagePresenter == null)
        {
            Engine.Log.Error(LogPrefix + "stage " + stageNo + " (frame " + _stageData.StageFrameNo + ") could not be placed");
            return;
        }
        // The order after this point is free of null stages: the enemy and hostage steps rely on
        // the check above and do not repeat it.
        PreparePlayer();
        PrepareEnemy(stageNo, PlayerType == kPlayerType.Basket);
        PrepareRescuer(stageNo);
    }

    // Development builds play the debug panel's choice once it has made one, and each stage's own types until then
    // (a stage laid out for one shooter places nobody for another).
    private kPlayerType PlayerType => _isDebug && PlayingDataManager.I.IsPlayerTypeChosen ? PlayingDataManager.I.PlayerType : _stageData.PlayerType;

    private kEnemyType EnemyType => _isDebug && PlayingDataManager.I.IsEnemyTypeChosen ? PlayingDataManager.I.EnemyType : _stageData.EnemyType;

    private void PreparePlayer()
    {
        if (_stagePresenter == null) return;
        var type = PlayerType;
        // Stored because CreateAndLaunchBullet reads it back to choose the bullet template.
        PlayingDataManager.I.PlayerType = type;
        _playerPresenter = _playerDispatcher.Dispatch(type, _stagePresenter.GetTransform(),
            _stagePresenter.GetPlayerPosition(), _stagePresenter.GetNeedPlayerReflect());
        if (_playerPresenter == null) return;
        // Only the shooter's shots shake the camera; enemy shots go straight to
        // CreateAndLaunchBullet.
        _disposableBag.Add(_playerPresenter.ObservableBulletLaunch.Subscribe(path =>
        {
            ShakeCamera();
            CreateAndLaunchBullet(path);
        }));
        _disposableBag.Add(_playerPresenter.ObservableDead.Subscribe(_ => WillGameOver()));
    }

    /// <summary>
    /// Collects enemies from two sources: those authored in the piece, found by their marker, and
    /// those created at stand points, which basketball mode leaves out. With 2 markers and 3 stand
    /// points the count is 5, or 2 in basketball mode.
    /// </summary>
    private void PrepareEnemy(int stageNo, bool isBasketBallMode)
    {
        _enemyPresenters.Clear();
        var stage = _stagePresenter!;
        var markers = stage.GetComponents<FindEnemyView>();
        for (var i = 0; i < markers.Count; i++) Add(_enemyDispatcher.Dispatch(markers[i].SceneObject));

        var type = EnemyType;
        PlayingDataManager.I.EnemyType = type;
        if (!isBasketBallMode)
        {
            var stands = stage.GetEnemyStandTransforms();
            for (var i = 0; i < stands.Count; i++)
            {
                var t = stands[i].Transform;
                Add(_enemyDispatcher.Dispatch(type, stage.GetTransform(), t.Position, t.Rotation));
            }
        }

        for (var i = 0; i < _enemyPresenters.Count; i++)
        {
            _disposableBag.Add(_enemyPresenters[i].ObservableBulletLaunch.Subscribe(CreateAndLaunchBullet));
            _disposableBag.Add(_enemyPresenters[i].ObservableDead.Subscribe(_ => OnDeadEnemy()));
        }
        // Counts the presenters actually created, since Add drops failed dispatches; a missing
        // template therefore cannot hold back the clear.
        _restEnemyCount = _enemyPresenters.Count;

        void Add(IStageTargetPresenter? presenter)
        {
            if (presenter != null) _enemyPresenters.Add(presenter);
        }
    }

    /// <summary>
    /// Subscribes to authored hostages and to those created at stand points; the death of either
    /// kind loses the stage.
    /// </summary>
    private void PrepareRescuer(int stageNo)
    {
        var stage = _stagePresenter!;
        var authored = stage.GetComponents<IRescuerView>();
        for (var i = 0; i < authored.Count; i++) _disposableBag.Add(authored[i].ObservableOnDead.Subscribe(_ => WillGameOver()));

        var stands = stage.GetRescuerStandTransforms();
        for (var k = 0; k < stands.Count; k++)
        {
            var t = stands[k].Transform;
            // The stand index shifts the template: stage 23, stand 1 and 4 templates give (1 + 2)
            // % 4 = 3.
            var rescuer = _rescuerDispatcher.Dispatch(stageNo, k, stage.GetTransform(), t.Position, t.Rotation);
            if (rescuer != null) _disposableBag.Add(rescuer.ObservableOnDead.Subscribe(_ => WillGameOver()));
        }
    }

    /// <summary>
    /// Aims without a drag (the desktop's keys, stick and wheel): begins play as a first touch does, then turns the
    /// shooter through the same rules as a drag event of that many degrees (negative: leftwards). A drag in progress
    /// keeps the aim to itself.
    /// </summary>
    public void Aim(float degrees)
    {
        // Passing no position keeps the debug finger hidden. The touch flag stays false, so a real
        // touch can still begin afterwards.
        if (_isTouch || !BeginTouch(null)) return;
        _playerPresenter?.TurnBy(degrees);
    }

    /// <summary>Fires as a tap would (the desktop's fire keys): a touch that begins and ends without moving.</summary>
    public void Fire()
    {
        if (_isTouch) return;
        // With no moves counted, TouchEnd takes the tap branch. If the status refuses the touch,
        // the flag stays false and TouchEnd does nothing.
        var touch = new TouchData(Vector3.Zero, false);
        TouchStart(touch);
        TouchEnd(touch);
    }

    private void TouchStart(TouchData touch)
    {
        // A touch that begins on the UI never sets the flag, so its later moves and its end are
        // ignored too.
        if (touch.OnUI || !BeginTouch(touch.Position)) return;
        _isTouch = true;
        _mTouchMoveCount = 0;
    }

    /// <summary>What every touch does first: the first one starts play. False when the status takes no touch.</summary>
    private bool BeginTouch(Vector3? position)
    {
        var status = _status.Value;
        // From Title the touch publishes PlayStart and carries on. Another touch that comes while
        // the status is still PlayStart is refused.
        if (status == Define.kInGameStatus.Title) _status.Value = Define.kInGameStatus.PlayStart;
        else if (status != Define.kInGameStatus.Playing) return false;

        _uiOutGameView.ShowRetry();
        _stagePresenter?.TouchStart();
        if (position is { } p) _debugFingerView.Touch(p);
        _tutorialFingerView.Hide();
        return true;
    }

    private void TouchMove(TouchData touch)
    {
        if (!_isTouch) return;
        _mTouchMoveCount++;
        // Plain loops, not a lambda: a closure over the touch would be allocated on every drag event.
        var position = touch.Position;
        // Moves 1 to 9 are only counted. The 10th hands its own position to the characters as the
        // drag's start, so the aim does not jump by the distance already covered, and from the
        // 11th on they receive moves.
        if (_mTouchMoveCount == _TapDetectCount)
        {
            _playerPresenter?.TouchStart(position);
            for (var i = 0; i < _enemyPresenters.Count; i++) _enemyPresenters[i].TouchStart(position);
        }
        else if (_mTouchMoveCount > _TapDetectCount)
        {
            _playerPresenter?.TouchMove(position);
            for (var i = 0; i < _enemyPresenters.Count; i++) _enemyPresenters[i].TouchMove(position);
            _debugFingerView.Touch(position);
        }
    }

    private void TouchEnd(TouchData touch)
    {
        if (!_isTouch) return;
        _isTouch = false;
        _debugFingerView.Hide();
        // The same limit as in TouchMove: 11 moves end as a drag, while 10 still end as a tap
        // although the characters have already had TouchStart.
        if (_mTouchMoveCount > _TapDetectCount)
        {
            ForEachCharacter(p => p.TouchEnd(touch.Position));
            return;
        }
        ForEachCharacter(p => p.Tap());
        VibeHelper.Heavy();
        _stagePresenter?.WillShoot();
    }

    /// <summary>
    /// The shooter goes first, then the enemies in creation order, the same order as the loops in
    /// TouchMove.
    /// </summary>
    private void ForEachCharacter(Action<IStageTargetPresenter> action)
    {
        if (_playerPresenter != null) action(_playerPresenter);
        for (var i = 0; i < _enemyPresenters.Count; i++) action(_enemyPresenters[i]);
    }

    private void ShakeCamera() => _gameCameraView.Shake(CameraShakeStrength);

    /// <summary>
    /// Serves shooter and enemies alike, so enemy bullets also take the template of the shooter's
    /// type. The path's first point is where the bullet appears. No reference is kept, because the
    /// bullet's presenter disposes itself on a final hit or when the view reports hitting nothing.
    /// </summary>
    private void CreateAndLaunchBullet(Vector3[] path)
    {
        if (path.Length == 0 || _stagePresenter == null) return;
        var bullet = _bulletDispatcher.Dispatch(path[0], PlayingDataManager.I.PlayerType, _stagePresenter.GetTransform());
        bullet?.Launch(path);
    }

    private void OnDeadEnemy()
    {
        _restEnemyCount--;
        // Tests for exactly 0, so a report beyond the last enemy (−1) schedules no second clear.
        if (_restEnemyCount != 0) return;
        After(_isDebug ? DevelopmentClearDelay : ClearDelay, WillClear);
    }

    private void WillGameOver()
    {
        // The first outcome wins: once the status has left play, further deaths and a clear still
        // waiting on its timer are ignored.
        if (!IsPlaying) return;
        _uiOutGameView.Hide();
        VibeHelper.Error();
        // Set before the enemies are cleared, so a death raised by the clearing finds play already
        // over.
        _status.Value = Define.kInGameStatus.WillGameOver;
        var enemies = _enemyPresenters.ToArray();
        for (var i = 0; i < enemies.Length; i++) enemies[i].Clear();
        After(ResultDelay, GameOver);
    }

    private void GameOver()
    {
        // Runs from a timer, so it checks that the status is still the one that scheduled it.
        if (_status.Value == Define.kInGameStatus.WillGameOver) _status.Value = Define.kInGameStatus.GameOver;
    }

    private void WillClear()
    {
        if (!IsPlaying) return;
        // Development builds with WithClear off go straight to Retry, without effects or a Clear
        // status.
        if (_isDebug && !PlayingDataManager.I.WithClear)
        {
            _status.Value = Define.kInGameStatus.Retry;
            return;
        }
        // Drops a touch in progress, so its remaining moves and its end no longer reach the
        // characters.
        _isTouch = false;
        _status.Value = Define.kInGameStatus.WillClear;
        _uiOutGameView.Hide();
        _playerPresenter?.Clear();
        _clearParticlePresenter.Play();
        SoundManager.I?.PlaySe((int)Define.kSe.Clear);
        VibeHelper.Success();
        After(ResultDelay, Clear);
    }

    private void Clear()
    {
        if (_status.Value == Define.kInGameStatus.WillClear) _status.Value = Define.kInGameStatus.Clear;
    }

    private void Retry()
    {
        // With a single scene the active scene is reloaded. Otherwise only the status changes, and
        // only from Playing; rebuilding is left to whoever observes it.
        if (IsOnlyScene)
        {
            Engine.Scenes.LoadSceneAsync(Engine.Scenes.ActiveScene.Name, LoadSceneMode.Single);
            return;
        }
        if (_status.Value == Define.kInGameStatus.Playing) _status.Value = Define.kInGameStatus.Retry;
    }

    /// <summary>
    /// CantTouchPlaying still lets the stage be won or lost, although BeginTouch refuses touches in
    /// it.
    /// </summary>
    private bool IsPlaying => _status.Value is Define.kInGameStatus.Playing or Define.kInGameStatus.CantTouchPlaying;

    private bool IsOnlyScene => Engine.Scenes.SceneCount == 1;

    private void After(float seconds, Action action)
    {
        if (_disposed) return;
        // Runs on the engine's time provider; keeping the timer in the bag lets Dispose cancel it
        // before the action fires.
        _disposableBag.Add(Observable.Timer(TimeSpan.FromSeconds(seconds), Engine.TimeProvider).Subscribe(_ => action()));
    }

    /// <summary>
    /// Catches and logs each failure separately, so one failing dispose does not keep the rest from
    /// being released.
    /// </summary>
    private void SafeDispose(IDisposable? disposable)
    {
        if (disposable == null) return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            Engine.Log.Error(LogPrefix + "disposing " + disposable.GetType().Name + " failed: " + e.Message);
        }
    }
}
