/*
 * Tracks one main voice plus a list of overlapping one-shot voices, each held as an id issued by
 * the backend. Volume and pitch setters forward to the main voice only, so one-shots keep the
 * levels they started with. The backend is looked up in the engine's services on every use, and
 * ids are meaningful only to the backend that issued them.
 */
using Ricochet.Engine.Core;

namespace Ricochet.Engine.Audio;

/// <summary>
/// Plays clips through the engine's <see cref="IAudioBackend"/> service (a silent one timed by the wall clock when
/// none is registered). <see cref="Play"/> restarts the source's own voice; <see cref="PlayOneShot"/> overlaps
/// extra voices. Voices stop when the source is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<int> _oneShots = new();
    /// <summary>
    /// Zero means no voice. A clip that ends by itself leaves its old id here, so IsPlaying also
    /// asks the backend.
    /// </summary>
    private int _voice;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Backend.SetVolume(_voice, EffectiveVolume(1f));
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, 0.05f, 4f);
            if (_voice != 0) Backend.SetPitch(_voice, _pitch);
        }
    }

    public bool IsPlaying => _voice != 0 && Backend.IsPlaying(_voice);

    public static IAudioBackend BackendOf(EngineContext engine)
    {
        var b = engine.GetService<IAudioBackend>();
        if (b != null) return b;
        // Registered as the shared service, so later calls for this engine find the same voices
        // and ids.
        b = new SilentAudioBackend(() => engine.Time.RealtimeSinceStartup);
        engine.SetService(b);
        return b;
    }

    private IAudioBackend Backend => BackendOf(Engine);

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        _voice = Backend.Play(Clip, EffectiveVolume(1f), _pitch, Loop);
    }

    public void Stop()
    {
        if (_voice == 0) return;
        Backend.Stop(_voice);
        _voice = 0;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var b = Backend;
        // Drops ids of finished voices first, so the list does not grow with every shot.
        _oneShots.RemoveAll(v => !b.IsPlaying(v));
        _oneShots.Add(b.Play(clip, EffectiveVolume(volumeScale), _pitch, false));
    }

    /// <summary>
    /// A scale above 1 can lift a quiet source: 0.5 at scale 1.5 gives 0.75, and the result stops
    /// at 1.
    /// </summary>
    private float EffectiveVolume(float scale) => Mute ? 0f : Math.Clamp(_volume * scale, 0f, 1f);

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        var b = Backend;
        foreach (var v in _oneShots) b.Stop(v);
        _oneShots.Clear();
    }
}
