/*
 * Checks ParticleSystem by emitting one burst of a known size and comparing the particles with
 * values worked out by hand. Burst builds and configures the system, and Simulate advances it in
 * fixed steps for the tests of motion. The tests of colour and size skip simulation: they set a
 * particle's age directly and ask the system for the result at that age.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;

namespace Ricochet.Engine.Tests.Core;

/// <summary>Particles move, spin, swell and fade as their system says, with drag and a colour palette.</summary>
public sealed class ParticleSystemTests : EngineFixture
{
    /// <summary>
    /// The defaults are set before setup runs, so a test can override them, and Emit comes last so
    /// that new particles take the final settings. The 10 second lifetime outlasts the longest
    /// simulation here, 5 seconds, so no particle expires midway.
    /// </summary>
    private ParticleSystem Burst(int count, Action<ParticleSystem> setup)
    {
        var ps = new SceneObject("ps").AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Sphere;
        ps.LifetimeMin = ps.LifetimeMax = 10f;
        ps.MaxParticles = count;
        setup(ps);
        ps.Emit(count);
        return ps;
    }

    private void Simulate(ParticleSystem ps, float seconds)
    {
        const float step = 1f / 60f;
        // The margin absorbs rounding in the summed float: one second must give 60 steps, not a
        // 61st because t ended a hair below 1.
        for (var t = 0f; t < seconds - 1e-4f; t += step) ps.Simulate(step);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.36788f)]
    [InlineData(2.5f, 0.08208f)]
    public void Drag_slows_every_particle_by_e_to_the_minus_drag_times_time(float drag, float kept)
    {
        var ps = Burst(20, p => { p.SpeedMin = p.SpeedMax = 6f; p.Drag = drag; });
        Simulate(ps, 1f);
        // With drag 1, for example, 6 × 0.36788 leaves a speed of about 2.21 after one second,
        // compared to two decimals.
        foreach (var p in ps.Particles.ToArray()) Assert.Equal(6f * kept, p.Velocity.Length(), 2);
    }

    [Fact]
    public void A_falling_particle_with_drag_reaches_its_terminal_speed()
    {
        var ps = Burst(5, p => { p.SpeedMin = p.SpeedMax = 0f; p.Drag = 2f; p.GravityModifier = 1f; });
        // Five seconds at drag 2 leave e^-10 of the initial gap to the terminal speed, far inside
        // the 3% band around 4.905.
        Simulate(ps, 5f);
        // g / drag downwards, within the error of 60 steps a second.
        foreach (var p in ps.Particles.ToArray()) Assert.InRange(p.Velocity.Y, -9.81f / 2f * 1.03f, -9.81f / 2f * 0.97f);
    }

    [Fact]
    public void Spin_turns_each_particle_at_its_own_steady_rate_within_the_range_either_way()
    {
        var ps = Burst(64, p => { p.SpeedMin = p.SpeedMax = 0f; p.SpinMin = 90f; p.SpinMax = 180f; });
        var before = ps.Particles.ToArray();
        Simulate(ps, 0.5f);
        var after = ps.Particles.ToArray();
        // Rotation is in radians while the spin range is in degrees a second, hence the
        // conversion. The range bounds the magnitude, and the sign differs between particles.
        var rates = before.Zip(after, (a, b) => (b.Rotation - a.Rotation) / 0.5f * 180f / MathF.PI).ToArray();
        Assert.All(rates, r => Assert.InRange(MathF.Abs(r), 89.9f, 180.1f));
        Assert.Contains(rates, r => r < 0f);
        Assert.Contains(rates, r => r > 0f);
        Assert.All(before.Zip(after), pair => Assert.True(pair.Second.Flip > pair.First.Flip, "paper tumbles forwards"));
    }

    [Fact]
    public void A_palette_gives_each_particle_one_of_its_colours_and_all_of_them_turn_up()
    {
        Rgba[] palette = { new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f) };
        // White is absent from the palette, so a particle that took its colour from StartColor2
        // would fail the first assertion.
        var ps = Burst(200, p => { p.StartPalette = palette; p.StartColor2 = Rgba.White; });
        var colours = ps.Particles.ToArray().Select(p => p.StartColor).ToArray();
        Assert.All(colours, c => Assert.Contains(c, palette));
        Assert.Equal(palette.Length, colours.Distinct().Count());
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.25f, 1f)]
    [InlineData(0.5f, 0.75f, 0.5f)]
    [InlineData(0.8f, 0.9f, 0.5f)]
    public void The_colour_holds_until_its_delay_and_then_blends_to_its_end(float delay, float age, float alpha)
    {
        // A lifetime of 1 makes age equal the fraction of life. Past the delay, the blend is (age
        // - delay) / (1 - delay): delay 0.8 and age 0.9 give 0.5, hence alpha 0.5.
        var ps = Burst(1, p => { p.LifetimeMin = p.LifetimeMax = 1f; p.ColorOverLifeDelay = delay; p.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0f); });
        var particle = ps.Particles[0];
        particle.Age = age;
        Assert.Equal(alpha, ps.ColorOf(particle).A, 3);
    }

    [Theory]
    [InlineData(false, 0.5f, 2f)]
    [InlineData(true, 0.5f, 2.5f)]
    [InlineData(true, 1f, 3f)]
    public void Size_swells_evenly_or_fast_first(bool easeOut, float age, float size)
    {
        // Growing from 1 to 3, half a life gives 1 + 2 × 0.5 = 2 evenly. Easing out gives 1 + 2 ×
        // 0.75 = 2.5, where 0.75 is 1 - (1 - 0.5)².
        var ps = Burst(1, p => { p.LifetimeMin = p.LifetimeMax = 1f; p.SizeMin = p.SizeMax = 1f; p.SizeOverLifeEnd = 3f; p.SizeEaseOut = easeOut; });
        var particle = ps.Particles[0];
        particle.Age = age;
        Assert.Equal(size, ps.SizeOf(particle), 3);
    }
}
