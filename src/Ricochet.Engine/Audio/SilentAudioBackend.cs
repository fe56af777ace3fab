namespace Ricochet.Engine.Audio;

/// <summary>Playback without a device: voices keep their timing by a clock (seconds), so state changes match a real device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Func<double> _clock;
    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;

    public SilentAudioBackend(Func<double> clock) => _clock = clock;

    public bool IsAudible => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Prune();
        var id = ++_next;
        // A looping voice never ends by itself: its length is not needed (nor its samples, which may still be synthesising).
        _voices[id] = new Voice(_clock(), loop ? 0.0 : clip.Length / Math.Max(0.01f, pitch), loop, pitch);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Loop || _clock() - v.Start < v.Length) return true;
        _voices.Remove(voice);
        return false;
    }

    public void SetVolume(int voice, float volume) { }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v) || !IsPlaying(voice)) return;
        if (v.Loop)
        {
            _voices[voice] = v with { Pitch = pitch };
            return;
        }
        var now = _clock();
        var oldPitchLength = v.Length;
        var remainingShare = 1.0 - (now - v.Start) / oldPitchLength;
        var clipLength = oldPitchLength * v.Pitch;
        var newLength = clipLength / Math.Max(0.01f, pitch);
        _voices[voice] = v with { Start = now - newLength * (1.0 - remainingShare), Length = newLength, Pitch = pitch };
    }

    private void Prune()
    {
        if (_voices.Count < 64) return;
        var now = _clock();
        foreach (var (id, v) in _voices)
        {
            if (!v.Loop && now - v.Start >= v.Length) _voices.Remove(id);
        }
    }

    private readonly record struct Voice(double Start, double Length, bool Loop, float Pitch = 1f);
}
