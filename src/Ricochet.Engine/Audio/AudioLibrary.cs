using Ricochet.Engine.Core;

namespace Ricochet.Engine.Audio;

/// <summary>The engine's clips by name (synthesised at start-up or loaded).</summary>
public sealed class AudioLibrary
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>The clip library of <paramref name="engine"/> (registered when the engine starts).</summary>
    public static AudioLibrary Of(EngineContext engine) => engine.RequireService<AudioLibrary>();

    public void Add(AudioClip clip) => _clips[clip.Name] = clip;
    public AudioClip? Get(string name) => _clips.TryGetValue(name, out var c) ? c : null;
    public IEnumerable<AudioClip> Clips => _clips.Values;
    public int Count => _clips.Count;
}
