using App.Core.Const;
using App.Core.Data;
using App.Core.Manager;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace App.Core.Controller;

/// <summary>
/// The screens over the stage (title, clear, result, offline and loading notices, skip button). It forwards their
/// outcomes to the game controller and chooses the screen a stage end gets: the clear screen with the roulette for a
/// clear by a player who installed long enough ago, otherwise the plain result screen.
/// </summary>
public sealed class OutGameController : Component
{
    public UITitleController? _titleController;
    public UIClearController? _clearController;
    public UIResultController? _resultController;
    public Button? _btnSkip;
    public UIOfflineModalController? _offlineModal;
    public UILoadingModalController? _loadingModal;

    public Action<int>? DelegateOnCoinMulti;
    public Action? DelegateOnNext;
    public Action? DelegateOnRetry;
    public Action? DelegateOnCloseOffline;
    public Action? DelegateOnSkip;
    public Action? DelegateOnShownResult;

    private bool _wired;

    public bool IsSkipShown => _btnSkip != null && _btnSkip.SceneObject.ActiveSelf;

    protected override void Start() => Wire();

    /// <summary>Connects the screens' callbacks to this controller's; runs once.</summary>
    public void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (_clearController != null)
        {
            _clearController.DelegateOnCoinMulti += claim => DelegateOnCoinMulti?.Invoke(claim);
            _clearController.DelegateOnNext += () => DelegateOnNext?.Invoke();
            _clearController.DelegateOnShown += () => DelegateOnShownResult?.Invoke();
        }
        if (_resultController != null)
        {
            _resultController.DelegateOnNext += () => DelegateOnNext?.Invoke();
            _resultController.DelegateOnRetry += () => DelegateOnRetry?.Invoke();
            _resultController.DelegateOnShown += () => DelegateOnShownResult?.Invoke();
        }
        if (_offlineModal != null) _offlineModal.DelegateOnClose += () => DelegateOnCloseOffline?.Invoke();
        if (_btnSkip != null) _btnSkip.Clicked += () => DelegateOnSkip?.Invoke();
    }

    public void AllHide()
    {
        _titleController?.Hide();
        _clearController?.SceneObject.SetActive(false);
        _resultController?.SceneObject.SetActive(false);
        _offlineModal?.Hide();
        _loadingModal?.Hide();
        HideSkip();
    }

    /// <summary>Shows the clear screen with the roulette or the plain result screen.</summary>
    public void Result(ResultData resultData)
    {
        if (resultData.IsClear && _clearController != null)
        {
            var days = (Engine.Clock.Now - UserDataHelper.GetInstallDate()).Days;
            if (days >= ConfigManager.I.GetDaysRequiredToDisplayRoulette())
            {
                _clearController.Show(resultData, true);
                return;
            }
        }
        _resultController?.Show(resultData);
    }

    /// <summary>Shows the skip button, except in development builds.</summary>
    public void ShowSkip()
    {
        if (Engine.Application.IsDevelopmentBuild) return;
        _btnSkip?.SceneObject.SetActive(true);
    }

    public void HideSkip() => _btnSkip?.SceneObject.SetActive(false);

    public void TouchStart() => HideSkip();

    public void Title() => _titleController?.Show();

    public void Play() => _titleController?.Hide();

    public void SetStageNo(int stageNo) => _titleController?.SetStageNo(stageNo);

    public void Offline() => _offlineModal?.Show();

    public void ShowLoading() => _loadingModal?.Show();

    public void HideLoading() => _loadingModal?.Hide();
}
