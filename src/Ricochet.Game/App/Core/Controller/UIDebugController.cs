/*
 * Changes the shared playing data from a panel of test buttons and restarts the stage where the
 * change calls for it. Most click handlers pass their work to Guarded, which checks the build and
 * counts presses; the stage list and the visibility button check the build themselves and are not
 * counted. Labels are rebuilt from the playing data by RedrawLabels, except the finger label,
 * which follows a subscription made in Awake. All label text goes through Show, which picks the
 * language.
 */
using App.Core.Manager;
using App.Core.View;
using App.Game.Const;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace App.Core.Controller;

/// <summary>
/// The development build's panel over the game: stage jumps, restart, wiping saved data, and the test options of the
/// playing data. Release builds switch it off as soon as it is created. Guarded buttons act on every
/// <see cref="FiringCount"/>-th press counted over all of them.
/// </summary>
public sealed class UIDebugController : Component
{
    /// <summary>
    /// Each label ends in a line break, and a state word is appended to it. The words before the
    /// break also need an entry in Fallback, or they stay Japanese in the English text.
    /// </summary>
    public const string FingerLabel = "指の表示\n";
    public const string ClearModeLabel = "クリア\n";
    public const string GuideLineLabel = "ガイド線\n";
    public const string HideLineLabel = "撃った後線を\n";
    public const string StageEntryPrefix = "Field No: ";

    public SceneObject? _mNeedHideInPlayingObject;
    public SceneObject? _ObserveActiveObject;
    public UIDebugButton? _showFingerButton;
    public UIDebugButton? _clearModeButton;
    public UIDebugButton? _guideLineButton;
    public UIDebugButton? _hideLineAfterFiringButton;
    public Dropdown? _stageDropDown;
    /// <summary>
    /// At 1 or less, each press acts.
    /// </summary>
    public int FiringCount = 1;

    /// <summary>The buttons that <see cref="OnClickBtnVisible"/> hides and shows, in panel order.</summary>
    public List<UIDebugButton> _buttons = new();

    /// <summary>
    /// Presses since the last action, shared by the guarded buttons, so presses on different
    /// buttons add up.
    /// </summary>
    private int _mClickCount;
    private IDisposable? _fingerSubscription;

    protected override void Awake()
    {
        if (!Engine.Application.IsDevelopmentBuild)
        {
            // Returning here also leaves the subscription unmade and the stage list unfilled.
            SceneObject.SetActive(false);
            return;
        }
        // Passes each button's existing text through Show so that fixed captions get the English
        // fallback too.
        foreach (var button in _buttons) Show(button, button._text?.Value ?? "");
        _fingerSubscription = PlayingDataManager.I.ObservableNeedShowFinger.Subscribe(on => Show(_showFingerButton, FingerLabel + (on ? "あり" : "なし")));
        RedrawLabels();
        FillStageDropDown();
    }

    protected override void Update()
    {
        if (_mNeedHideInPlayingObject == null || _ObserveActiveObject == null) return;
        // Copies the observed object's effective visibility, which includes its parents, and
        // writes only on a difference.
        var shown = _ObserveActiveObject.ActiveInHierarchy;
        if (_mNeedHideInPlayingObject.ActiveSelf != shown) _mNeedHideInPlayingObject.SetActive(shown);
    }

    protected override void OnDestroy() => _fingerSubscription?.Dispose();

    public void OnClickPrev() => Guarded(() => Controller?.PlayPrevStage_Debug());

    public void OnClickRetry() => Guarded(() => Controller?.Retry_Debug());

    public void OnClickNext() => Guarded(() => Controller?.PlayNextStage_Debug());

    public void OnChangeStageDropDown(int index)
    {
        if (!Engine.Application.IsDevelopmentBuild) return;
        // List positions start at 0 and stage numbers at 1, so the first entry plays stage 1.
        Controller?.PlayStage_Debug(index + 1);
    }

    /// <summary>
    /// The label is updated by the subscription; the stage is restarted after the option has
    /// changed.
    /// </summary>
    public void OnClickToggleNeedShowFinger() => Guarded(() =>
    {
        PlayingDataManager.I.ToggleNeedShowFinger();
        RedrawLabels();
        Controller?.Retry_Debug();
    });

    public void OnClickToggleClearMode() => Guarded(() =>
    {
        PlayingDataManager.I.ToggleClearMode();
        RedrawLabels();
    });

    /// <summary>
    /// The saved data is wiped before the stage number is reset and the coin text redrawn, and the
    /// restart comes last so that it begins from stage 1. Without a preference store, the remaining
    /// steps still run.
    /// </summary>
    public void OnClickClearData() => Guarded(() =>
    {
        var prefs = Engine.Prefs;
        if (prefs != null)
        {
            prefs.DeleteAll();
            prefs.Save();
        }
        PlayingDataManager.I.SetStage(1);
        PlayingDataManager.I.RedrawCoinText(false);
        Controller?.Retry_Debug();
    });

    public void OnClickBtnVisible()
    {
        if (!Engine.Application.IsDevelopmentBuild) return;
        foreach (var button in _buttons) button.Toggle();
        // The stage list follows the first button's new state, so it is read after the toggling;
        // with no buttons the list is hidden.
        _stageDropDown?.SceneObject.SetActive(_buttons.Count > 0 && _buttons[0].IsVisible);
    }

    public void OnClickLocation() => Guarded(() => PlayingDataManager.I.ChangeLocation());

    public void OnClickPlayerSkin() => Guarded(() =>
    {
        PlayingDataManager.I.ChangePlayerSkin();
        Controller?.Retry_Debug();
    });

    public void OnClickEnemySkin() => Guarded(() =>
    {
        PlayingDataManager.I.ChangeEnemySkin();
        Controller?.Retry_Debug();
    });

    public void OnClickToggleHideLineAfterFiring() => Guarded(() =>
    {
        PlayingDataManager.I.ToggleHideLineAfterFiring();
        RedrawLabels();
    });

    public void OnClickGuideLine() => Guarded(() =>
    {
        PlayingDataManager.I.ChangeGuideLine();
        RedrawLabels();
        Controller?.Retry_Debug();
    });

    public static string GuideLineText(kGuideLine line) => GuideLineLabel + line switch
    {
        kGuideLine.Short => "短い",
        kGuideLine.Long => "長い",
        kGuideLine.Straight => "直線",
        _ => "なし",
    };

    /// <summary>The game controller of the loaded scenes, looked up at each use.</summary>
    private GameController? Controller => Engine.FindFirst<GameController>();

    /// <summary>
    /// With FiringCount at 3, the first two presses only raise the counter to 1 and 2, and the
    /// third resets it and runs the action. The reset comes first, so an action that throws does
    /// not leave the count standing.
    /// </summary>
    private void Guarded(Action action)
    {
        if (!Engine.Application.IsDevelopmentBuild) return;
        var a = _mClickCount + 1;
        if (a >= FiringCount)
        {
            _mClickCount = 0;
            action();
        }
        else
        {
            _mClickCount = a;
        }
    }

    private void RedrawLabels()
    {
        var data = PlayingDataManager.I;
        Show(_clearModeButton, ClearModeLabel + (data.WithClear ? "あり" : "なし"));
        Show(_guideLineButton, GuideLineText(data.GuideLine));
        Show(_hideLineAfterFiringButton, HideLineLabel + (data.HideLineAfterFiring ? "消す" : "消さない"));
    }

    /// <summary>English words for the labels, shown where no installed font can draw Japanese.</summary>
    private static readonly (string Japanese, string English)[] Fallback =
    {
        ("撃った後線を", "Line after shot"), ("消さない", "keep"), ("消す", "hide"), ("指の表示", "Finger"), ("ガイド線", "Guide line"),
        ("クリア", "Clear"), ("あり", "on"), ("なし", "off"), ("短い", "short"), ("長い", "long"), ("直線", "straight"),
        ("前へ", "Prev"), ("次へ", "Next"), ("リトライ", "Retry"), ("データ消去", "Clear data"), ("ボタン表示", "Buttons"),
        ("ロケーション", "Location"), ("プレイヤー", "Player"), ("敵", "Enemy"),
    };

    /// <summary>Writes a label in Japanese, or in English when the font cannot draw it.</summary>
    private void Show(UIDebugButton? button, string text)
    {
        if (button == null) return;
        var measurer = Engine.GetService<ITextMeasurer>();
        // Without a measuring service the Japanese text is kept.
        if (measurer != null && !measurer.CanDraw(text)) text = ToEnglish(text);
        button.SetText(text);
    }

    /// <summary>
    /// Replaces known words one by one and leaves the rest alone, so "ガイド線\n短い" becomes "Guide
    /// line\nshort". Entries apply in table order, so a word contained in a longer one has to come
    /// after it.
    /// </summary>
    public static string ToEnglish(string text)
    {
        foreach (var (ja, en) in Fallback) text = text.Replace(ja, en, StringComparison.Ordinal);
        return text;
    }

    private void FillStageDropDown()
    {
        if (_stageDropDown == null) return;
        _stageDropDown.Options.Clear();
        foreach (var stage in RequestStageDataManager.I.GetDataList()) _stageDropDown.Options.Add(StageEntryPrefix + stage.StageFrameNo);
        // Selects by position and without a change notification. The clamp keeps the index inside
        // the list: stage 12 with 10 entries selects index 9. The inner Max keeps the upper bound
        // at 0 for an empty list, where Clamp would otherwise throw.
        _stageDropDown.SetValueWithoutNotify(Math.Clamp(PlayingDataManager.I.StageNo - 1, 0, Math.Max(0, _stageDropDown.Options.Count - 1)));
        _stageDropDown.RefreshCaption();
    }
}
