using Ricochet.Engine.Core;

namespace Ricochet.Engine.Audio;

/// <summary>The engine's clips by name (synthesised at start-up or loaded).</summary>
public sealed class AudioLibrary
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public static AudioLibrary Of(EngineContext engine)
    {
        var lib = engine.GetService<AudioLibrary>();
        if (lib != null) return lib;
        lib = new AudioLibrary();
        engine.SetService(lib);
        return lib;
    }

    public void Add(AudioClip clip) => _clips[clip.Name] = clip;
    public AudioClip? Get(string name) => _clips.TryGetValue(name, out var c) ? c : null;
    public IEnumerable<AudioClip> Clips => _clips.Values;
    public int Count => _clips.Count;
}
