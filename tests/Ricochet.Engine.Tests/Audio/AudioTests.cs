using Ricochet.Engine.Audio;
using Ricochet.Engine.Core;
using Ricochet.Engine.Tests.Core;

namespace Ricochet.Engine.Tests.Audio;

public sealed class AudioTests : EngineFixture
{
    [Fact]
    public void Synthesised_effects_are_distinct_short_clips_and_the_track_loops_longer()
    {
        var lib = AudioLibrary.Of(Engine);
        ClipSynth.AddDefaults(lib);
        Assert.Equal(11, lib.Count);
        var clips = ClipSynth.EffectNames.Select(n => lib.Get(n)!).ToList();
        Assert.All(clips, c => Assert.InRange(c.Length, 0.05f, 1.5f));
        Assert.All(clips, c => Assert.Contains(c.Samples, s => MathF.Abs(s) > 0.05f));
        Assert.All(clips, c => Assert.All(c.Samples, s => Assert.InRange(s, -1f, 1f)));
        Assert.Equal(clips.Count, clips.Select(c => (c.Samples.Length, c.Samples[c.Samples.Length / 3])).Distinct().Count());
        Assert.True(lib.Get(ClipSynth.MusicName)!.Length > 5f);
        Assert.Equal(ClipSynth.CreateEffect("Shoot").Samples, ClipSynth.CreateEffect("Shoot").Samples);
    }

    [Fact]
    public void Silent_playback_keeps_playing_for_the_clip_length_and_one_shots_overlap()
    {
        var clip = new AudioClip("beep", new float[22050], 44100);
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        Assert.True(source.IsPlaying);
        Host.RunSeconds(0.4);
        Assert.True(source.IsPlaying);
        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        Host.RunSeconds(0.2);
        Assert.False(source.IsPlaying);

        source.Pitch = 2f;
        source.Play();
        Host.RunSeconds(0.3);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        Host.RunSeconds(2);
        Assert.True(source.IsPlaying);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }
}
