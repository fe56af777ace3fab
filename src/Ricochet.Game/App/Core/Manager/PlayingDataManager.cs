using System.Numerics;
using App.Core.Const;
using App.Game.Const;
using MorvaLib;
using MorvaLib.Helper;
using R3;

namespace App.Core.Manager;

/// <summary>
/// State of the current run that several parts of the game share and nobody saves: the stage being played, the
/// retry state, the shooter's rotation from the previous attempt, coin-redraw requests and the debug options.
/// </summary>
public sealed class PlayingDataManager : Singleton<PlayingDataManager>
{
    private bool _mIsFirstLaunch;
    private int _stageNo;
    private readonly ReactiveProperty<kCoinDrawStatus> _coinDrawStatus = new(kCoinDrawStatus.None);
    private readonly ReactiveProperty<bool> _needShowFinger = new(false);
    private readonly ReactiveProperty<bool> _needCameraCloseToTarget = new(false);
    private bool _isRetry;
    private int _retryCount;
    private bool _withClear = true;
    private readonly ReactiveProperty<kPlayerType> _playerType = new(kPlayerType.Basket);
    private readonly ReactiveProperty<kEnemyType> _enemyType = new(kEnemyType.Soldier);
    private readonly ReactiveProperty<kLocation> _location = new(kLocation.Gym);
    private kGuideLine _guideLine = kGuideLine.Long;
    private bool _needUsePrevRotationData;
    private bool _prevIsReflect;
    private Quaternion _prevLocalRotation = new(0f, 0f, 0f, 0f);
    private bool _hideLineAfterFiring;

    /// <summary>True in the very first launch of the application.</summary>
    public bool IsFirstLaunch
    {
        get => _mIsFirstLaunch;
        set => _mIsFirstLaunch = value;
    }

    /// <summary>The 1-based stage number being played.</summary>
    public int StageNo => _stageNo;

    /// <summary>Requests to the coin label: an update value, followed at once by <see cref="kCoinDrawStatus.None"/>.</summary>
    public Observable<kCoinDrawStatus> OnChangeCoinDrawStatus => _coinDrawStatus;

    public Observable<bool> ObservableNeedShowFinger => _needShowFinger;

    public Observable<bool> ObservableNeedCameraCloseToTarget => _needCameraCloseToTarget;

    /// <summary>The stage being prepared repeats the same stage.</summary>
    public bool IsRetry => _isRetry;

    /// <summary>Retries of the current stage since it was first entered.</summary>
    public int RetryCount => _retryCount;

    /// <summary>Clear mode: when false, development builds restart a stage instead of clearing it.</summary>
    public bool WithClear => _withClear;

    public kPlayerType PlayerType
    {
        get => _playerType.Value;
        set => _playerType.Value = value;
    }

    public Observable<kPlayerType> ObservablePlayerType => _playerType;

    /// <summary>The debug panel has chosen the shooter type; until then development builds play each stage's own.</summary>
    public bool IsPlayerTypeChosen { get; private set; }

    /// <summary>The debug panel has chosen the enemy type; until then development builds play each stage's own.</summary>
    public bool IsEnemyTypeChosen { get; private set; }

    public kEnemyType EnemyType
    {
        get => _enemyType.Value;
        set => _enemyType.Value = value;
    }

    public Observable<kEnemyType> ObservableEnemyType => _enemyType;

    public kLocation Location
    {
        get => _location.Value;
        set => _location.Value = value;
    }

    public Observable<kLocation> ObservableLocation => _location;

    public kGuideLine GuideLine => _guideLine;

    /// <summary>The shooter starts with the rotation saved from the previous attempt (true exactly while retrying).</summary>
    public bool NeedUsePrevRotationData => _needUsePrevRotationData;

    public bool PrevIsReflect => _prevIsReflect;

    /// <summary>Local rotation of the shooter's turning part at the end of the previous attempt (all zero until set).</summary>
    public Quaternion PrevLocalRotation => _prevLocalRotation;

    /// <summary>The guide line is no longer drawn once a shot has been fired.</summary>
    public bool HideLineAfterFiring => _hideLineAfterFiring;

    public void SetStage(int stageNo) => _stageNo = stageNo;

    public void SetStage_Debug(int stageNo) => SetStage(stageNo);

    public void NextStage()
    {
        ClearRetry();
        _stageNo += 1;
    }

    /// <summary>Goes one stage back, never below stage 1.</summary>
    public void PrevStage()
    {
        ClearRetry();
        _stageNo = Math.Max(_stageNo - 1, 1);
    }

    public void Retry()
    {
        _needUsePrevRotationData = true;
        _isRetry = true;
        _retryCount += 1;
    }

    public void CancelRetry() => ClearRetry();

    public void SetPrevRotationData(Quaternion localRotation, bool isReflect)
    {
        _prevLocalRotation = localRotation;
        _prevIsReflect = isReflect;
    }

    /// <summary>Publishes the update request, then <see cref="kCoinDrawStatus.None"/>, so a repeated request publishes again.</summary>
    public void RedrawCoinText(bool withAnimation)
    {
        _coinDrawStatus.Value = withAnimation ? kCoinDrawStatus.UpdateWithAnimation : kCoinDrawStatus.UpdateNoAnimation;
        _coinDrawStatus.Value = kCoinDrawStatus.None;
    }

    public void ToggleNeedShowFinger() => _needShowFinger.Value = !_needShowFinger.Value;

    public void SetNeedShowFinger(bool flg) => _needShowFinger.Value = flg;

    public void ToggleClearMode() => _withClear = !_withClear;

    public void ChangeLocation() => _location.Value = Next(_location.Value);

    public void ChangePlayerSkin()
    {
        IsPlayerTypeChosen = true;
        _playerType.Value = Next(_playerType.Value);
    }

    public void ChangeEnemySkin()
    {
        IsEnemyTypeChosen = true;
        _enemyType.Value = Next(_enemyType.Value);
    }

    public void ChangeGuideLine() => _guideLine = Next(_guideLine);

    public void ToggleHideLineAfterFiring() => _hideLineAfterFiring = !_hideLineAfterFiring;

    private void ClearRetry()
    {
        _needUsePrevRotationData = false;
        _isRetry = false;
        _retryCount = 0;
    }

    /// <summary>The next declared value, or 0 after the last.</summary>
    private static T Next<T>(T value) where T : struct, Enum
    {
        var next = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) + 1;
        return EnumHelper.Cast<T>(EnumHelper.Exist<T>(next) ? next : 0);
    }
}
