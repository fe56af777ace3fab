namespace Ricochet.Engine.Audio;

/// <summary>Mono PCM audio: samples in −1 to 1 at <see cref="SampleRate"/> per second.</summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Task<float[]>? _synthesis;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate > 0 ? sampleRate : 44100;
    }

    private AudioClip(string name, Task<float[]> synthesis, int sampleRate)
    {
        Name = name;
        _synthesis = synthesis;
        SampleRate = sampleRate > 0 ? sampleRate : 44100;
    }

    /// <summary>
    /// A clip whose samples are computed on a worker thread from now on, so that building it costs the start of the
    /// game nothing; the first read of <see cref="Samples"/> (or <see cref="Length"/>) waits for them if need be.
    /// </summary>
    public static AudioClip Synthesized(string name, Func<float[]> synthesize, int sampleRate = 44100) =>
        new(name, Task.Run(synthesize), sampleRate);

    public string Name { get; }
    public float[] Samples => _samples ??= _synthesis!.GetAwaiter().GetResult();
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}
