using System.Globalization;
using MorvaLib;
using MorvaLib.DataStore;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// Binds a slider to the music or effect volume: it starts at the saved value, applies each change at once, shows it
/// in percent, and saves when the slider is let go.
/// </summary>
public sealed class VolumeSlider : Component
{
    public enum kChannel
    {
        Music = 0,
        Effects = 1,
    }

    public kChannel _channel;
    public Text? _percent;

    private Slider? _slider;
    private IDisposable? _subscription;
    private bool _unsaved;

    protected override void Awake()
    {
        _slider = GetComponent<Slider>();
        if (_slider == null) return;
        _subscription = _slider.OnValueChanged.Subscribe(Apply);
    }

    protected override void OnEnable()
    {
        // Another panel may have moved the same volume.
        var saved = _channel == kChannel.Music ? UserDataHelper.GetMusicVolume() : UserDataHelper.GetEffectVolume();
        _slider?.SetValueWithoutNotify(saved);
        Show(saved);
    }

    protected override void LateUpdate()
    {
        if (!_unsaved || _slider == null || _slider.IsPressed) return;
        _unsaved = false;
        Save(_slider.Value);
    }

    protected override void OnDisable()
    {
        if (_unsaved && _slider != null) Save(_slider.Value);
        _unsaved = false;
    }

    protected override void OnDestroy() => _subscription?.Dispose();

    private void Apply(float value)
    {
        if (_channel == kChannel.Music) SoundManager.SetMusicVolume(value, save: false);
        else SoundManager.SetEffectVolume(value, save: false);
        _unsaved = true;
        Show(value);
    }

    private void Save(float value)
    {
        if (_channel == kChannel.Music) SoundManager.SetMusicVolume(value);
        else SoundManager.SetEffectVolume(value);
    }

    private void Show(float value)
    {
        if (_percent != null) _percent.Value = MathF.Round(value * 100f).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
