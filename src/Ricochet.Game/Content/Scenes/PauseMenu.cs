using App.Core.Const;
using App.Core.Controller;
using App.Game.Presenter;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// The desktop's pause menu over the stage: resume, retry, settings and quit. Game time stands still while it is
/// open. It also opens when the window loses the focus (minimised or another window in front) and stays open until
/// the player resumes. Found by the scene's key readers as an engine service, so that nothing else acts on keys
/// meanwhile.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The menu's layer, shown while it is open.</summary>
    public SceneObject? _layer;
    /// <summary>The card with the buttons.</summary>
    public SceneObject? _card;
    /// <summary>The settings panel, shown in place of the card.</summary>
    public SceneObject? _settings;
    public Button? _btnRetry;
    public GameController? _controller;

    private float _timeScale = 1f;

    public bool IsOpen { get; private set; }

    public bool IsShowSettings => _settings != null && _settings.ActiveSelf;

    /// <summary>True when the serving pause menu of <paramref name="engine"/> is open.</summary>
    public static bool IsPaused(EngineContext engine) => engine.GetService<PauseMenu>() is { IsOpen: true };

    protected override void Awake()
    {
        Engine.SetService(this);
        _layer?.SetActive(false);
        Engine.Application.FocusChanged += OnFocusChanged;
    }

    private void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus) Open();
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        _timeScale = Engine.Time.TimeScale;
        Engine.Time.TimeScale = 0f;
        _layer?.SetActive(true);
        _card?.SetActive(true);
        _settings?.SetActive(false);
        if (_btnRetry != null) _btnRetry.Interactable = CanRetry;
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Engine.Time.TimeScale = _timeScale;
        _layer?.SetActive(false);
    }

    /// <summary>Escape: from the settings back to the card, from the card back to the game.</summary>
    public void Back()
    {
        if (IsShowSettings) ShowSettings(false);
        else Close();
    }

    public void ShowSettings(bool show)
    {
        _settings?.SetActive(show);
        _card?.SetActive(!show);
    }

    /// <summary>Starts the stage again, as the stage's own retry button does.</summary>
    public void Retry()
    {
        if (!CanRetry) return;
        Close();
        _controller!.Retry();
    }

    /// <summary>Saves and leaves the game.</summary>
    public void Quit()
    {
        Engine.Prefs?.Save();
        Engine.Application.Quit();
    }

    /// <summary>A stage is being played (not cleared or lost, no result waiting).</summary>
    public bool CanRetry =>
        _controller is { IsResultPending: false, InGameController: GamePresenter game }
        && game.Status is Define.kInGameStatus.Title or Define.kInGameStatus.Playing or Define.kInGameStatus.CantTouchPlaying;

    protected override void OnDestroy()
    {
        Engine.Application.FocusChanged -= OnFocusChanged;
        if (IsOpen) Engine.Time.TimeScale = _timeScale;
        if (ReferenceEquals(Engine.GetService<PauseMenu>(), this)) Engine.RemoveService<PauseMenu>();
    }
}
