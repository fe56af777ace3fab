/*
 * Computes mono sample buffers from oscillators, seeded noise and decay envelopes. AddDefaults
 * registers a clip per effect name plus the track, handing each a delegate that runs CreateEffect
 * or CreateMusic on a worker thread or at first read. CreateEffect picks a recipe: Sweep for
 * gliding tones, Notes for short melodies, Hiss for filtered noise. The builders keep their
 * working state in locals and seed noise with fixed values, so clips can be built in parallel and
 * come out the same each time.
 */
namespace Ricochet.Engine.Audio;

/// <summary>
/// Synthesises the game's sound effects and its looping background track, so the game ships no audio files.
/// Effects are keyed by the names of the game's sound-effect identifiers; the track is <see cref="MusicName"/>.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 22050;
    public const string MusicName = "Bgm";

    /// <summary>
    /// Each name needs its own case in CreateEffect; one without a case gets the plain 440 Hz beep.
    /// </summary>
    public static readonly string[] EffectNames =
        { "Clear", "DamageMan", "DeadMan", "Shoot", "Cannon", "Coin", "SkinGet", "DamageWoman", "DeadWoman", "Ignition" };

    /// <summary>
    /// Adds every effect and the track to <paramref name="library"/>, synthesised off the main thread from now on
    /// (nothing plays before the first frames are up); with <paramref name="deferred"/>, each is synthesised only
    /// when its samples are first read (see <see cref="AudioClip.Deferred"/>).
    /// </summary>
    public static void AddDefaults(AudioLibrary library, bool deferred = false)
    {
        // Only the sample array is taken from the built clip, so the rate passed on by Clip must
        // be the one the builders used.
        foreach (var name in EffectNames) library.Add(Clip(name, () => CreateEffect(name).Samples, deferred));
        library.Add(Clip(MusicName, () => CreateMusic().Samples, deferred));
    }

    private static AudioClip Clip(string name, Func<float[]> synthesize, bool deferred) =>
        deferred ? AudioClip.Deferred(name, synthesize, SampleRate) : AudioClip.Synthesized(name, synthesize, SampleRate);

    public static AudioClip CreateEffect(string name) => name switch
    {
        "Clear" => Notes(name, new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.12f, Wave.Triangle, 0.35f),
        "DamageMan" => Sweep(name, 190f, 110f, 0.2f, Wave.Square, 0.25f, noise: 0.15f),
        "DeadMan" => Sweep(name, 210f, 55f, 0.55f, Wave.Square, 0.25f, noise: 0.1f),
        "Shoot" => Sweep(name, 950f, 180f, 0.13f, Wave.Square, 0.22f, noise: 0.45f),
        "Cannon" => Sweep(name, 90f, 35f, 0.55f, Wave.Sine, 0.6f, noise: 0.5f),
        "Coin" => Notes(name, new[] { 987.77f, 1318.5f }, 0.07f, Wave.Square, 0.18f),
        "SkinGet" => Notes(name, new[] { 783.99f, 987.77f, 1174.7f, 1568f, 1975.5f }, 0.08f, Wave.Triangle, 0.3f),
        "DamageWoman" => Sweep(name, 420f, 300f, 0.2f, Wave.Triangle, 0.3f, noise: 0.08f),
        "DeadWoman" => Sweep(name, 560f, 160f, 0.55f, Wave.Triangle, 0.3f, noise: 0.06f),
        "Ignition" => Hiss(name, 0.4f),
        _ => Sweep(name, 440f, 440f, 0.1f, Wave.Sine, 0.2f),
    };

    /// <summary>An eight-bar loop: bass on the roots of C–Am–F–G and a soft arpeggio over it.</summary>
    public static AudioClip CreateMusic()
    {
        const float beat = 0.3f;
        float[] roots = { 130.81f, 110f, 87.31f, 98f };
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392f }, new[] { 220f, 261.63f, 329.63f },
            new[] { 174.61f, 220f, 261.63f }, new[] { 196f, 246.94f, 293.66f },
        };
        var bars = 8;
        // 32 beats of 0.3 s make 9.6 s, or 211680 samples, which is exactly 32 times the 6615
        // samples of a beat.
        var total = (int)(bars * 4 * beat * SampleRate);
        var data = new float[total];
        var beatSamples = (int)(beat * SampleRate);
        for (var b = 0; b < bars * 4; b++)
        {
            // Four beats per chord, and the four chords come round twice. The arpeggio steps
            // through three notes against four beats, so its start shifts each bar: beat 17 is
            // chord 0, note 2.
            var chord = b / 4 % 4;
            var start = b * beatSamples;
            for (var i = 0; i < beatSamples && start + i < total; i++)
            {
                var t = i / (float)SampleRate;
                var env = MathF.Exp(-t * 5f);
                var bass = Osc(Wave.Triangle, roots[chord] * t) * 0.28f * MathF.Exp(-t * 2.5f);
                var note = chords[chord][b % 3];
                var arp = Osc(Wave.Sine, note * 2f * t) * 0.12f * env;
                data[start + i] = bass + arp;
            }
        }
        // Fades both ends to zero so that the jump from the last sample back to the first makes no
        // click.
        Smooth(data, 64);
        return new AudioClip(MusicName, data, SampleRate);
    }

    private enum Wave { Sine, Square, Triangle }

    /// <summary>
    /// Phase counts whole cycles, not radians, and only its fraction matters. The triangle starts
    /// at its peak: 1 at 0, 0 at 0.25 and -1 at 0.5.
    /// </summary>
    private static float Osc(Wave w, float phase)
    {
        var f = phase - MathF.Floor(phase);
        return w switch
        {
            Wave.Sine => MathF.Sin(f * MathF.PI * 2f),
            Wave.Square => f < 0.5f ? 1f : -1f,
            _ => 4f * MathF.Abs(f - 0.5f) - 1f,
        };
    }

    private static AudioClip Sweep(string name, float from, float to, float seconds, Wave wave, float volume, float noise = 0f)
    {
        var n = (int)(seconds * SampleRate);
        var data = new float[n];
        var phase = 0f;
        var rng = new Noise(StableSeed(name));
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)n;
            // Glides by equal ratios, not equal steps, so both frequencies must be above zero.
            // From 950 to 180 Hz the midpoint is about 414 Hz, not 565.
            var f = from * MathF.Pow(to / from, u);
            // Adding up the phase keeps the wave continuous while the frequency changes;
            // multiplying the current frequency by time would give wrong pitches.
            phase += f / SampleRate;
            // An 80-sample rise avoids a click at the start, then a squared fall brings the level
            // down towards zero at the end.
            var env = MathF.Min(1f, i / 80f) * (1f - u) * (1f - u);
            data[i] = (Osc(wave, phase) * (1f - noise) + rng.Next() * noise) * env * volume;
        }
        return new AudioClip(name, data, SampleRate);
    }

    private static AudioClip Notes(string name, float[] notes, float noteSeconds, Wave wave, float volume)
    {
        var per = (int)(noteSeconds * SampleRate);
        // Room for the last note to ring three times as long as the others, with a slower decay.
        // Two notes of 0.07 s give 1543 samples each and a tail of 3086, 6172 in all.
        var tail = per * 2;
        var data = new float[per * notes.Length + tail];
        for (var k = 0; k < notes.Length; k++)
        {
            var length = k == notes.Length - 1 ? per + tail : per;
            for (var i = 0; i < length; i++)
            {
                var t = i / (float)SampleRate;
                var env = MathF.Min(1f, i / 60f) * MathF.Exp(-t * (k == notes.Length - 1 ? 6f : 14f));
                data[k * per + i] += Osc(wave, notes[k] * t) * env * volume;
            }
        }
        return new AudioClip(name, data, SampleRate);
    }

    private static AudioClip Hiss(string name, float seconds)
    {
        var n = (int)(seconds * SampleRate);
        var data = new float[n];
        var rng = new Noise(0x9E3779B9u);
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)n;
            // A one-pole low-pass filter whose coefficient rises from 0.2 towards 0.8, so the hiss
            // grows brighter as it plays.
            low += (rng.Next() - low) * (0.2f + 0.6f * u);
            data[i] = low * 0.35f * MathF.Min(1f, u * 8f) * (1f - u * u);
        }
        return new AudioClip(name, data, SampleRate);
    }

    /// <summary>
    /// FNV-1a style hash over the characters, used because string.GetHashCode differs between
    /// processes on modern .NET. Setting the low bit keeps the seed from being zero.
    /// </summary>
    private static uint StableSeed(string name)
    {
        var h = 2166136261u;
        foreach (var c in name) h = (h ^ c) * 16777619u;
        return h | 1u;
    }

    private static void Smooth(float[] data, int edge)
    {
        // The first and last samples become exactly 0, and the gain climbs linearly to full level
        // over the edge.
        for (var i = 0; i < edge && i < data.Length; i++)
        {
            var g = i / (float)edge;
            data[i] *= g;
            data[^(i + 1)] *= g;
        }
    }

    /// <summary>
    /// Xorshift generator. A zero state would stay zero for good, hence the replacement seed. Being
    /// a mutable struct, a copy would repeat the same sequence, so callers keep it in one local.
    /// </summary>
    private struct Noise
    {
        private uint _state;
        public Noise(uint seed) => _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // Maps the 32-bit state onto the range -1 to 1.
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
