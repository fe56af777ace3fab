namespace Ricochet.Engine.Audio;

/// <summary>
/// Plays clips on voices. A voice plays for the clip's length divided by its pitch (looping voices until
/// stopped); <see cref="IsPlaying"/> reports exactly that, whether or not a device makes it audible.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; answers its id (never 0).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);

    /// <summary>Whether sound reaches a device.</summary>
    bool IsAudible { get; }
}
