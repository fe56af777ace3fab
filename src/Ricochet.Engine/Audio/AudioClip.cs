namespace Ricochet.Engine.Audio;

/// <summary>Mono PCM audio: samples in −1 to 1 at <see cref="SampleRate"/> per second.</summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Task<float[]>? _synthesis;
    private readonly Lazy<float[]>? _deferred;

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

    private AudioClip(string name, Lazy<float[]> deferred, int sampleRate)
    {
        Name = name;
        _deferred = deferred;
        SampleRate = sampleRate > 0 ? sampleRate : 44100;
    }

    /// <summary>
    /// A clip whose samples are computed on the thread that first reads <see cref="Samples"/> (or <see cref="Length"/>),
    /// and never when nothing reads them: for runs with no audio output, where a clip may never be heard.
    /// </summary>
    public static AudioClip Deferred(string name, Func<float[]> synthesize, int sampleRate = 44100) =>
        new(name, new Lazy<float[]>(synthesize, LazyThreadSafetyMode.ExecutionAndPublication), sampleRate);

    public string Name { get; }
    public float[] Samples => _samples ??= _deferred?.Value ?? _synthesis!.GetAwaiter().GetResult();
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}
