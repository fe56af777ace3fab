/*
 * Voices are handed out as integer ids that map to one slot of a clip's pool, and both the clip
 * pools and the voice table point at the same slot objects. Play fills a pool on first use, claims
 * a slot and records the voice. The other calls find the sound again through the id and ignore ids
 * they no longer know. Update has to run regularly, since it restarts loops and drops finished
 * one-shots.
 */
using Raylib_cs;
using Ricochet.Engine.Audio;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// Plays clips on the audio device: each clip is uploaded once as a sound with a few aliases, so one-shot plays
/// overlap. Looping voices restart when they end. Must be created after the device opened and disposed before it closes.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int AliasesPerClip = 6;
    private readonly Dictionary<AudioClip, Slot[]> _sounds = new();
    private readonly Dictionary<int, (Slot[] Slots, int Index, bool Loop)> _voices = new();
    private readonly List<int> _ended = new();
    private int _next;

    public bool IsAudible => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var slots = SlotsOf(clip);
        var index = 0;
        // Takes the first idle slot; if all are busy, the smallest owner id, which is the oldest
        // voice, gives way. Owners 7, 8, 3, 9, 5, 6 yield index 2.
        for (var i = 0; i < slots.Length; i++)
        {
            if (!Raylib_cs.Raylib.IsSoundPlaying(slots[i].Sound))
            {
                index = i;
                break;
            }
            if (slots[i].Owner < slots[index].Owner) index = i;
        }
        // Ids start at 1, leaving 0 to mean an unowned slot.
        var id = ++_next;
        // Forgetting the previous owner keeps its stale id from changing or stopping the new
        // sound.
        if (slots[index].Owner != 0) _voices.Remove(slots[index].Owner);
        slots[index].Owner = id;
        var s = slots[index].Sound;
        Raylib_cs.Raylib.SetSoundVolume(s, volume);
        Raylib_cs.Raylib.SetSoundPitch(s, pitch);
        Raylib_cs.Raylib.PlaySound(s);
        _voices[id] = (slots, index, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        if (v.Slots[v.Index].Owner == voice)
        {
            Raylib_cs.Raylib.StopSound(v.Slots[v.Index].Sound);
            v.Slots[v.Index].Owner = 0;
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        // A loop counts as playing even in the gap between its end and the restart in Update.
        return v.Loop || Raylib_cs.Raylib.IsSoundPlaying(v.Slots[v.Index].Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib_cs.Raylib.SetSoundVolume(v.Slots[v.Index].Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib_cs.Raylib.SetSoundPitch(v.Slots[v.Index].Sound, pitch);
    }

    /// <summary>Restarts ended looping voices and forgets ended one-shots; once per frame.</summary>
    public void Update()
    {
        // Ended ids are gathered first and removed after the loop, so the dictionary is not
        // changed while enumerated; the list is reused between calls.
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (Raylib_cs.Raylib.IsSoundPlaying(v.Slots[v.Index].Sound)) continue;
            if (v.Loop) Raylib_cs.Raylib.PlaySound(v.Slots[v.Index].Sound);
            else _ended.Add(id);
        }
        foreach (var id in _ended) _voices.Remove(id);
    }

    private Slot[] SlotsOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var slots)) return slots;
        // An empty clip still gets one silent sample, so the pinned pointer is not null.
        var pcm = new short[Math.Max(1, clip.Samples.Length)];
        // Clamping keeps the cast within 16 bits: 1.5 becomes 32767, -1 becomes -32767.
        for (var i = 0; i < clip.Samples.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        slots = new Slot[AliasesPerClip];
        slots[0] = new Slot { Sound = sound };
        for (var i = 1; i < slots.Length; i++) slots[i] = new Slot { Sound = Raylib_cs.Raylib.LoadSoundAlias(sound) };
        _sounds[clip] = slots;
        return slots;
    }

    public void Dispose()
    {
        foreach (var slots in _sounds.Values)
        {
            // Aliases share the sample data of slot 0, so they go before the sound that owns it.
            for (var i = slots.Length - 1; i >= 1; i--) Raylib_cs.Raylib.UnloadSoundAlias(slots[i].Sound);
            Raylib_cs.Raylib.UnloadSound(slots[0].Sound);
        }
        _sounds.Clear();
        _voices.Clear();
    }

    private sealed class Slot
    {
        public Sound Sound;
        /// <summary>
        /// Id of the voice that last claimed this slot; 0 before first use and after Stop.
        /// </summary>
        public int Owner;
    }
}
