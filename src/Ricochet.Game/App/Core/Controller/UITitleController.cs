using System.Globalization;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace App.Core.Controller;

/// <summary>The title screen: the stage label, the settings button and its panel.</summary>
public sealed class UITitleController : Component
{
    public const string StagePrefix = "LEVEL ";

    /// <summary>The settings panel.</summary>
    public SceneObject? _mSettingsContainerObject;

    public Text? _stageNoText;

    /// <summary>Objects that development builds hide.</summary>
    public SceneObject[] _mNeedHideObjectsInDev = Array.Empty<SceneObject>();

    private bool _mIsShowSettings;

    public bool IsShown => SceneObject.ActiveSelf;

    public bool IsShowSettings => _mIsShowSettings;

    protected override void Awake()
    {
        _mSettingsContainerObject?.SetActive(false);
        if (!Engine.Application.IsDevelopmentBuild) return;
        foreach (var obj in _mNeedHideObjectsInDev) obj.SetActive(false);
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void SetStageNo(int stageNo)
    {
        if (_stageNoText != null) _stageNoText.Value = StagePrefix + stageNo.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The settings button: shows or hides the settings panel.</summary>
    public void OnClickSettings()
    {
        _mIsShowSettings = !_mIsShowSettings;
        _mSettingsContainerObject?.SetActive(_mIsShowSettings);
    }
}
