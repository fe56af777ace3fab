using App.Core.Const;
using MorvaLib;
using Ricochet.Engine.Audio;
using Ricochet.Engine.Core;

namespace Ricochet.Game.Content.Audio;

/// <summary>Builds the run-long sound object: the looping music source, the effect clips in kSe order and the effect player.</summary>
public static class SoundSetup
{
    /// <summary>The sound manager serving the run; created (surviving scene loads) when none exists.</summary>
    public static SoundManager Ensure(EngineContext engine)
    {
        if (SoundManager.I is { } existing) return existing;
        var library = AudioLibrary.Of(engine);
        // A window adds the clips as it opens its audio output; without one nothing is heard, so each clip is made
        // only if something reads it.
        if (library.Get(ClipSynth.MusicName) == null) ClipSynth.AddDefaults(library, deferred: true);

        var root = new SceneObject("SoundManager", engine);
        var bgm = new SceneObject("BGM", engine);
        bgm.Transform.SetParent(root.Transform, false);
        var source = bgm.AddComponent<AudioSource>();
        source.Clip = library.Get(ClipSynth.MusicName);
        source.Loop = true;
        source.Volume = 0.45f;

        var player = root.AddComponent<SEPlayer>();
        var names = Enum.GetNames<Define.kSe>();
        var clips = new AudioClip?[names.Length];
        foreach (var value in Enum.GetValues<Define.kSe>())
        {
            var clip = library.Get(value.ToString());
            if (clip == null) engine.Log.Warning("[SoundSetup] no clip for the sound effect " + value);
            clips[(int)value] = clip;
        }

        // The manager reads its fields when it is created, so the object is built inactive and then switched on.
        root.SetActive(false);
        var manager = root.AddComponent<SoundManager>();
        manager._bgmSource = source;
        manager._sePlayer = player;
        manager._clipSoundEffects = clips;
        root.SetActive(true);
        return manager;
    }
}
