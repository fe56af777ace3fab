/*
 * Checks synthesised clips, clips whose samples are made on demand, and playback on the silent
 * backend. The tests that build a SilentAudioBackend hand it a captured variable as its clock and
 * move time by assigning to it, so they wait for nothing real. The AudioSource test advances game
 * time through Host.RunSeconds instead, and the library test uses the library that belongs to the
 * fixture's engine.
 */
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
        // Length plus the sample a third of the way in serves as a fingerprint: two effects that
        // agree on both fail here, even if they differ elsewhere.
        Assert.Equal(clips.Count, clips.Select(c => (c.Samples.Length, c.Samples[c.Samples.Length / 3])).Distinct().Count());
        Assert.True(lib.Get(ClipSynth.MusicName)!.Length > 5f);
        // Two separate calls must give equal samples, so synthesis may not depend on unseeded
        // randomness or the clock.
        Assert.Equal(ClipSynth.CreateEffect("Shoot").Samples, ClipSynth.CreateEffect("Shoot").Samples);
        // The library's clips are synthesised off the main thread; they come out the same as made on the spot.
        Assert.All(ClipSynth.EffectNames, n => Assert.Equal(ClipSynth.CreateEffect(n).Samples, lib.Get(n)!.Samples));
        Assert.Equal(ClipSynth.CreateMusic().Samples, lib.Get(ClipSynth.MusicName)!.Samples);
    }

    [Fact]
    public async Task Deferred_clips_are_made_once_on_first_read_and_match_the_clips_made_ahead()
    {
        var calls = 0;
        var clip = AudioClip.Deferred("probe", () =>
        {
            Interlocked.Increment(ref calls);
            // Keeps the factory busy while the other readers arrive, so that an unguarded clip
            // would be likely to run it more than once.
            Thread.Sleep(20);
            return new float[] { 0.5f, -0.5f, 0.25f, 0f };
        }, 4);
        Assert.Equal(0, calls);
        var reads = Enumerable.Range(0, 4).Select(_ => Task.Run(() => clip.Samples)).ToArray();
        var samples = await Task.WhenAll(reads);
        Assert.Equal(1, calls);
        Assert.All(samples, s => Assert.Same(samples[0], s));
        Assert.Equal(1f, clip.Length);

        var ahead = new AudioLibrary();
        var deferred = new AudioLibrary();
        ClipSynth.AddDefaults(ahead);
        ClipSynth.AddDefaults(deferred, deferred: true);
        Assert.Equal(ahead.Count, deferred.Count);
        foreach (var name in ClipSynth.EffectNames.Append(ClipSynth.MusicName))
        {
            Assert.Equal(ahead.Get(name)!.SampleRate, deferred.Get(name)!.SampleRate);
            Assert.Equal(ahead.Get(name)!.Samples, deferred.Get(name)!.Samples);
        }
    }

    [Theory]
    // clip of one second; pitch at the start, pitch from a quarter second on, when the voice ends
    [InlineData(2f, 1f, 0.75)]
    [InlineData(1f, 2f, 0.625)]
    [InlineData(0.5f, 1f, 1.125)]
    [InlineData(1f, 1f, 1.0)]
    public void Silent_voice_changing_pitch_plays_the_rest_of_the_clip_at_the_new_rate(float startPitch, float newPitch, double end)
    {
        var now = 0.0;
        var backend = new SilentAudioBackend(() => now);
        // 44100 samples at 44100 per second last one second. In the first case pitch 2 uses up 0.5
        // s of the clip by time 0.25, and the remaining 0.5 s at pitch 1 ends at 0.75.
        var voice = backend.Play(new AudioClip("tone", new float[44100], 44100), 1f, startPitch, loop: false);
        now = 0.25;
        backend.SetPitch(voice, newPitch);
        now = end - 0.01;
        Assert.True(backend.IsPlaying(voice), $"stopped before {end}");
        now = end + 0.01;
        Assert.False(backend.IsPlaying(voice), $"still playing after {end}");
    }

    [Fact]
    public void Silent_looping_voice_plays_on_through_pitch_changes()
    {
        var now = 0.0;
        var backend = new SilentAudioBackend(() => now);
        var voice = backend.Play(new AudioClip("tone", new float[4410], 44100), 1f, 1f, loop: true);
        now = 0.5;
        // The clip lasts 0.1 s, so the voice has already looped several times; the pitch change
        // must not give it an end.
        backend.SetPitch(voice, 2f);
        now = 30.0;
        Assert.True(backend.IsPlaying(voice));
        backend.Stop(voice);
        Assert.False(backend.IsPlaying(voice));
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
        // These start at 0.4 s and the clip lasts 0.5 s, yet the source must report stopped at 0.6
        // s: IsPlaying follows what Play began, not the one-shots.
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
