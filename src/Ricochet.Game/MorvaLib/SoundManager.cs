using MorvaLib.DataStore;
using R3;
using Ricochet.Engine.Audio;

namespace MorvaLib;

/// <summary>
/// Plays the background music and the sound effects (addressed by <c>Define.kSe</c>) and holds the sound on/off
/// setting. One instance serves the whole run. Effects go through <see cref="_sePlayer"/>, which turns a burst of
/// identical requests into one sound.
/// </summary>
public class SoundManager : SingletonComponent<SoundManager>
{
    /// <summary>Plays the music clip (clip and looping are set by the scene).</summary>
    public AudioSource? _bgmSource;

    /// <summary>Sound-effect clips, position = <c>Define.kSe</c> value.</summary>
    public AudioClip?[] _clipSoundEffects = Array.Empty<AudioClip?>();

    /// <summary>The throttling effect player.</summary>
    public SEPlayer? _sePlayer;

    private ReactiveProperty<bool>? _enable;
    private float _bgmBaseVolume = -1f;
    private float _seBaseVolume = -1f;

    private ReactiveProperty<bool> Enable => _enable ??= new ReactiveProperty<bool>(UserDataHelper.IsSound());

    /// <summary>The sound setting; a new subscriber receives the current value at once.</summary>
    public Observable<bool> ObservableEnable => Enable;

    /// <summary>The current setting of the serving instance; the saved setting when there is none.</summary>
    public static bool GetEnable() => I is { } i ? i.Enable.Value : UserDataHelper.IsSound();

    /// <summary>Sets the setting without saving it.</summary>
    public static void SetEnable(bool flg)
    {
        if (I is { } i) i.Enable.Value = flg;
    }

    /// <summary>Flips the setting and saves the new value.</summary>
    public static void Toggle()
    {
        var next = !GetEnable();
        SetEnable(next);
        UserDataHelper.SetIsSound(next);
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsAlive || !ReferenceEquals(I, this)) return;
        _enable ??= new ReactiveProperty<bool>(UserDataHelper.IsSound());
        if (_sePlayer == null)
        {
            _sePlayer = GetComponent<SEPlayer>() ?? SceneObject.AddComponent<SEPlayer>();
        }
        _sePlayer.Setup();
        ApplyVolumes();
    }

    /// <summary>Applies a music volume (0 to 1, a share of the music's own level) at once; saves it when asked.</summary>
    public static void SetMusicVolume(float volume, bool save = true)
    {
        UserDataHelper.SetMusicVolume(volume, save);
        I?.ApplyVolumes();
    }

    /// <summary>Applies an effect volume (0 to 1, a share of the effects' own level) at once; saves it when asked.</summary>
    public static void SetEffectVolume(float volume, bool save = true)
    {
        UserDataHelper.SetEffectVolume(volume, save);
        I?.ApplyVolumes();
    }

    /// <summary>The saved volumes over the levels the sources were set up with.</summary>
    private void ApplyVolumes()
    {
        if (_bgmSource != null)
        {
            if (_bgmBaseVolume < 0f) _bgmBaseVolume = _bgmSource.Volume;
            _bgmSource.Volume = _bgmBaseVolume * UserDataHelper.GetMusicVolume();
        }
        if (_sePlayer?.defaultSource is { } se)
        {
            if (_seBaseVolume < 0f) _seBaseVolume = se.Volume;
            se.Volume = _seBaseVolume * UserDataHelper.GetEffectVolume();
        }
    }

    /// <summary>Starts the music unless sound is off (then stops it) or it is already playing.</summary>
    public void PlayBgm()
    {
        if (_bgmSource == null) return;
        if (!Enable.Value)
        {
            _bgmSource.Stop();
            return;
        }
        if (!_bgmSource.IsPlaying) _bgmSource.Play();
    }

    public void StopBgm() => _bgmSource?.Stop();

    public bool IsPlayingBgm() => _bgmSource != null && _bgmSource.IsPlaying;

    /// <summary>Sets the music's playback speed.</summary>
    public void SetBgmSpeed(float speed)
    {
        if (_bgmSource != null) _bgmSource.Pitch = speed;
    }

    /// <summary>Raises the music's playback speed by <paramref name="addSpeed"/>, to at most <paramref name="maxSpeed"/>.</summary>
    public void AddBgmSpeed(float addSpeed, float maxSpeed)
    {
        if (_bgmSource == null) return;
        SetBgmSpeed(MathF.Min(_bgmSource.Pitch + addSpeed, maxSpeed));
    }

    /// <summary>Plays sound effect <paramref name="index"/>; nothing while sound is off or for a number without a clip.</summary>
    public virtual void PlaySe(int index)
    {
        if (!Enable.Value) return;
        if ((uint)index >= (uint)_clipSoundEffects.Length) return;
        var clip = _clipSoundEffects[index];
        if (clip == null || _sePlayer == null) return;
        _sePlayer.PlaySE(clip.Name, clip);
    }

    protected override void OnDestroy()
    {
        _enable?.Dispose();
    }
}
