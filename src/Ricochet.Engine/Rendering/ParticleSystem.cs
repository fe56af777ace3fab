using System.Numerics;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Rendering;

/// <summary>
/// Emits and simulates particles in world space: a steady rate and bursts over an emission cycle of
/// <see cref="Duration"/> seconds (repeating when looping), each particle with a lifetime, start speed, size and
/// colour, pulled by gravity and slowed by drag, spinning, its colour and size blended over its life. Particles live
/// in a fixed pool of <see cref="MaxParticles"/>; simulation allocates nothing per frame. The backend draws them
/// facing the camera in their <see cref="Look"/>.
/// </summary>
public sealed class ParticleSystem : RenderComponent
{
    private Particle[] _pool = new Particle[256];
    private int _count;
    private float _cycleTime;
    private float _emitCarry;
    private bool _playing;
    private int _maxParticles = 256;

    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; }
    public float EmissionRate { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 5f;
    public float SpeedMax { get; set; } = 5f;
    public float SizeMin { get; set; } = 0.1f;
    public float SizeMax { get; set; } = 0.1f;
    public Rgba StartColor { get; set; } = Rgba.White;
    /// <summary>A second start colour; each particle picks a random blend between the two.</summary>
    public Rgba? StartColor2 { get; set; }
    /// <summary>Multiplies the standard gravity (9.81 m/s² downwards).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Colour multiplier at the start and at the end of each particle's life.</summary>
    public Rgba ColorOverLifeStart { get; set; } = Rgba.White;
    public Rgba ColorOverLifeEnd { get; set; } = Rgba.White;
    /// <summary>Size multiplier at the start and at the end of each particle's life.</summary>
    public float SizeOverLifeStart { get; set; } = 1f;
    public float SizeOverLifeEnd { get; set; } = 1f;
    /// <summary>Each particle's start colour is one of these at random when set (confetti); else the two start colours.</summary>
    public Rgba[]? StartPalette { get; set; }
    /// <summary>Share of the life (0 to 1) before the colour starts to blend towards its end value.</summary>
    public float ColorOverLifeDelay { get; set; }
    /// <summary>Size blends fast at first and slowly at the end (smoke and fire swelling), instead of evenly.</summary>
    public bool SizeEaseOut { get; set; }
    /// <summary>Air drag: the velocity shrinks by the factor e^(−drag · t).</summary>
    public float Drag { get; set; }
    /// <summary>Spin in the view plane, degrees per second, either way; paper also tumbles at a rate in this range.</summary>
    public float SpinMin { get; set; }
    public float SpinMax { get; set; }
    public ParticleLook Look { get; set; } = ParticleLook.Square;
    /// <summary>Colours add to what is behind (glow) instead of covering it.</summary>
    public bool Additive { get; set; }
    /// <summary>Droplets: extra length per metre per second of speed, in seconds.</summary>
    public float StretchBySpeed { get; set; } = 0.03f;
    /// <summary>Paper: height as a share of the width.</summary>
    public float PaperAspect { get; set; } = 0.6f;
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ConeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(1, value);
            if (_pool.Length < _maxParticles) Array.Resize(ref _pool, _maxParticles);
            if (_count > _maxParticles) _count = _maxParticles;
        }
    }

    public bool IsPlaying => _playing;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsRunning => _playing || _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    public Rgba ColorOf(in Particle p)
    {
        var t = p.NormalizedAge;
        if (ColorOverLifeDelay > 0f) t = ColorOverLifeDelay >= 1f ? 0f : MathF.Max(0f, (t - ColorOverLifeDelay) / (1f - ColorOverLifeDelay));
        var m = Rgba.Lerp(ColorOverLifeStart, ColorOverLifeEnd, t);
        return new Rgba(p.StartColor.R * m.R, p.StartColor.G * m.G, p.StartColor.B * m.B, p.StartColor.A * m.A);
    }

    public float SizeOf(in Particle p)
    {
        var t = p.NormalizedAge;
        if (SizeEaseOut) t = 1f - (1f - t) * (1f - t);
        return p.StartSize * (SizeOverLifeStart + (SizeOverLifeEnd - SizeOverLifeStart) * t);
    }

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts a new emission cycle (its bursts fire again).</summary>
    public void Play()
    {
        _playing = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once (as far as the pool allows).</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var random = Engine.Random;
        for (var i = 0; i < count && _count < _maxParticles; i++)
        {
            Vector3 dir;
            Vector3 offset;
            if (Shape == ParticleShape.Sphere)
            {
                dir = RandomUnit(random);
                offset = dir * (ShapeRadius * random.Value);
            }
            else
            {
                var spread = ConeAngle * MathF.PI / 180f * MathF.Sqrt(random.Value);
                var around = random.Range(0f, MathF.PI * 2f);
                var local = new Vector3(MathF.Sin(spread) * MathF.Cos(around), MathF.Sin(spread) * MathF.Sin(around), MathF.Cos(spread));
                dir = Vector3.Transform(local, rotation);
                var r = ShapeRadius * MathF.Sqrt(random.Value);
                offset = Vector3.Transform(new Vector3(MathF.Cos(around) * r, MathF.Sin(around) * r, 0f), rotation);
            }
            ref var p = ref _pool[_count++];
            p.Position = origin + offset;
            p.Velocity = dir * random.Range(SpeedMin, SpeedMax);
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.001f, random.Range(LifetimeMin, LifetimeMax));
            p.StartSize = random.Range(SizeMin, SizeMax);
            var palette = StartPalette;
            if (palette is { Length: > 0 }) p.StartColor = palette[Math.Min(palette.Length - 1, (int)(random.Value * palette.Length))];
            else p.StartColor = StartColor2 is { } c2 ? Rgba.Lerp(StartColor, c2, random.Value) : StartColor;
            if (SpinMax > 0f)
            {
                p.Rotation = random.Range(0f, MathF.PI * 2f);
                p.Spin = random.Range(SpinMin, SpinMax) * MathF.PI / 180f * (random.Value < 0.5f ? -1f : 1f);
                p.Flip = random.Range(0f, MathF.PI * 2f);
                p.FlipRate = random.Range(SpinMin, SpinMax) * MathF.PI / 180f;
            }
            else
            {
                p.Rotation = p.Spin = p.Flip = p.FlipRate = 0f;
            }
        }
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f) * dt;
        var keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            p.Flip += p.FlipRate * dt;
            i++;
        }
        if (!_playing) return;

        var before = _cycleTime;
        _cycleTime += dt;
        EmitBursts(before, MathF.Min(_cycleTime, Duration));
        if (EmissionRate > 0f)
        {
            _emitCarry += EmissionRate * dt;
            var n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }
        if (_cycleTime >= Duration)
        {
            if (Looping)
            {
                _cycleTime -= Duration;
                EmitBursts(-1f, _cycleTime);
            }
            else
            {
                _playing = false;
            }
        }
    }

    private void EmitBursts(float after, float upTo)
    {
        for (var i = 0; i < Bursts.Count; i++)
        {
            var b = Bursts[i];
            if (b.Time > after && b.Time <= upTo) Emit(b.Count);
        }
    }

    private static Vector3 RandomUnit(Core.EngineRandom random)
    {
        var z = random.Range(-1f, 1f);
        var a = random.Range(0f, MathF.PI * 2f);
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    protected override void Register(RenderWorld world) => world.ParticleSystems.Add(this);
    protected override void Unregister(RenderWorld world) => world.ParticleSystems.Remove(this);
}
