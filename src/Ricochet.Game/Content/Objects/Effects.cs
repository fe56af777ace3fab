/*
 * Builds configured particle systems for stage objects: blasts, box debris and fuse sparks, plus
 * two restyling passes for a system the caller already has. The builders start from System, which
 * hangs an empty child on the given object and sets a duration and a particle cap, and then set or
 * overwrite what the effect needs. AsBlood and AsFlash change the system they receive in place and
 * derive sizes from its current ones, so the caller must set its sizes first. No state is kept
 * between calls. Only the fuse spark is told to play on awake here; the other systems wait for
 * their owner to play them.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;

namespace Ricochet.Game.Content.Objects;

/// <summary>The particle effects of stage objects.</summary>
internal static class Effects
{
    /// <summary>
    /// A blast sized to reach about <paramref name="radius"/>: a white-hot flash, a swelling fireball, streaking sparks
    /// and dark smoke that billows, rises and thins out. Returns the systems (idle until played).
    /// </summary>
    public static ParticleSystem[] Explosion(SceneObject parent, float radius)
    {
        // Speeds and the sizes of smoke, fire and flash scale with this, while lifetimes do not,
        // so a large blast is wider but no longer. The floor keeps a zero or negative radius
        // visible: 0 gives 0.5, and 2.5 stays 2.5.
        var reach = MathF.Max(0.5f, radius);
        // Drawn in this order: the smoke behind the fire, the flash and the sparks over it.
        var smoke = System(parent, "ExplodeSmoke", 0.3f);
        smoke.Look = ParticleLook.Soft;
        smoke.Shape = ParticleShape.Sphere;
        smoke.ShapeRadius = 0.5f;
        // The smoke bursts 0.1 after the other three systems, which fire at 0, so the flash and
        // flames are seen before it billows up.
        smoke.Bursts.Add(new ParticleBurst(0.1f, 24));
        smoke.LifetimeMin = 1.3f;
        smoke.LifetimeMax = 2.2f;
        smoke.SpeedMin = reach * 0.4f;
        smoke.SpeedMax = reach * 1.1f;
        smoke.Drag = 2f;
        smoke.SizeMin = reach * 0.25f;
        smoke.SizeMax = reach * 0.42f;
        smoke.SizeOverLifeEnd = 2.4f;
        smoke.SizeEaseOut = true;
        // Negative gravity makes the smoke rise; the fire uses the same trick more strongly.
        smoke.GravityModifier = -0.12f;
        smoke.SpinMin = 15f;
        smoke.SpinMax = 50f;
        smoke.StartColor = new Rgba(0.2f, 0.17f, 0.16f, 0.7f);
        smoke.StartColor2 = new Rgba(0.36f, 0.33f, 0.31f, 0.65f);
        smoke.ColorOverLifeDelay = 0.35f;
        // Channels above 1 make the dark smoke lighten as it thins, and zero alpha lets it fade
        // out instead of vanishing at the end of its life.
        smoke.ColorOverLifeEnd = new Rgba(1.5f, 1.5f, 1.5f, 0f);
        var fire = System(parent, "ExplodeFire", 0.6f);
        fire.Look = ParticleLook.Soft;
        fire.Shape = ParticleShape.Sphere;
        fire.ShapeRadius = 0.3f;
        fire.Bursts.Add(new ParticleBurst(0f, 56));
        fire.LifetimeMin = 0.45f;
        fire.LifetimeMax = 0.85f;
        fire.SpeedMin = reach * 0.8f;
        fire.SpeedMax = reach * 2.4f;
        // Strong drag holds the fast start in check. With a reach of 2.5 the top speed is 6, and
        // over the longest life of 0.85 that would carry a puff 5.1, about twice the radius.
        fire.Drag = 3f;
        fire.SizeMin = reach * 0.22f;
        fire.SizeMax = reach * 0.4f;
        fire.SizeOverLifeEnd = 1.7f;
        fire.SizeEaseOut = true;
        fire.GravityModifier = -0.25f;
        fire.SpinMin = 30f;
        fire.SpinMax = 120f;
        fire.StartColor = new Rgba(1f, 0.85f, 0.25f);
        fire.StartColor2 = new Rgba(1f, 0.42f, 0.05f);
        fire.ColorOverLifeDelay = 0.3f;
        fire.ColorOverLifeEnd = new Rgba(0.75f, 0.25f, 0.1f, 0f);

        var core = System(parent, "ExplodeCore", 0.3f);
        core.Look = ParticleLook.Soft;
        core.Additive = true;
        core.Shape = ParticleShape.Sphere;
        core.ShapeRadius = 0.2f;
        core.Bursts.Add(new ParticleBurst(0f, 8));
        // The flash lives 0.25 at most, less than the shortest fire life of 0.45, so it is gone
        // while the fireball still swells.
        core.LifetimeMin = 0.12f;
        core.LifetimeMax = 0.25f;
        core.SpeedMin = reach * 0.1f;
        core.SpeedMax = reach * 0.4f;
        core.SizeMin = reach * 0.8f;
        core.SizeMax = reach * 1.2f;
        core.SizeOverLifeEnd = 1.3f;
        core.SizeEaseOut = true;
        core.StartColor = new Rgba(1f, 0.95f, 0.8f);
        core.StartColor2 = new Rgba(1f, 0.8f, 0.4f);
        core.ColorOverLifeEnd = new Rgba(1f, 0.6f, 0.2f, 0f);

        var sparks = System(parent, "ExplodeSparks", 0.5f);
        sparks.Look = ParticleLook.Droplet;
        sparks.Additive = true;
        sparks.Shape = ParticleShape.Sphere;
        sparks.Bursts.Add(new ParticleBurst(0f, 30));
        sparks.LifetimeMin = 0.3f;
        sparks.LifetimeMax = 0.6f;
        sparks.SpeedMin = reach * 2f;
        sparks.SpeedMax = reach * 3.5f;
        sparks.Drag = 1.2f;
        // Spark sizes are fixed, unlike those of the other layers: a bigger blast throws sparks
        // faster, not larger.
        sparks.SizeMin = 0.05f;
        sparks.SizeMax = 0.09f;
        sparks.StretchBySpeed = 0.035f;
        sparks.GravityModifier = 1f;
        sparks.StartColor = new Rgba(1f, 1f, 0.8f);
        sparks.StartColor2 = new Rgba(1f, 0.75f, 0.3f);
        sparks.ColorOverLifeEnd = new Rgba(1f, 0.5f, 0.15f, 0f);

        // This is not the order of creation, which is what settles the drawing. Rearranging the
        // array leaves the layering alone; moving the System calls above changes it.
        return new[] { core, fire, sparks, smoke };
    }

    /// <summary>Gives a burst the look of blood: dark red drops that fly, stretch with their speed and fall.</summary>
    public static ParticleSystem AsBlood(ParticleSystem p)
    {
        p.Look = ParticleLook.Droplet;
        p.StretchBySpeed = 0.04f;
        p.Drag = 0.6f;
        // SizeMin must be taken from the old SizeMax before the next line shrinks it. A SizeMax of
        // 0.2 gives 0.09 to 0.15; swapped, the minimum would come out at 0.0675. The incoming
        // SizeMin is discarded.
        p.SizeMin = p.SizeMax * 0.45f;
        p.SizeMax *= 0.75f;
        p.SizeOverLifeEnd = 0.7f;
        p.ColorOverLifeDelay = 0.6f;
        p.ColorOverLifeEnd = new Rgba(0.8f, 0.8f, 0.8f, 0f);
        return p;
    }

    /// <summary>Gives a burst the look of a flash: soft glowing puffs.</summary>
    public static ParticleSystem AsFlash(ParticleSystem p)
    {
        p.Look = ParticleLook.Soft;
        p.Additive = true;
        // The two factors differ, so the spread grows too: 0.1 to 0.2 becomes 0.16 to 0.36. They
        // multiply the current values, so a second pass over the same system enlarges it again.
        p.SizeMin *= 1.6f;
        p.SizeMax *= 1.8f;
        return p;
    }

    /// <summary>Pieces of a broken box flying apart and falling.</summary>
    public static ParticleSystem Break(SceneObject parent, Vector2 size, Rgba color, Rgba color2)
    {
        var chunks = System(parent, "BreakChunks", 1.0f);
        chunks.Shape = ParticleShape.Sphere;
        // The longer side decides the radius: a 1 by 1 face gives 0.4, just inside its edge, and a
        // 2 by 1 face gives 0.8, which reaches past the short sides.
        chunks.ShapeRadius = MathF.Max(size.X, size.Y) * 0.4f;
        chunks.Bursts.Add(new ParticleBurst(0f, 36));
        chunks.LifetimeMin = 0.6f;
        chunks.LifetimeMax = 1.0f;
        chunks.SpeedMin = 2.5f;
        chunks.SpeedMax = 6f;
        chunks.SizeMin = 0.14f;
        chunks.SizeMax = 0.34f;
        chunks.SizeOverLifeEnd = 0.5f;
        chunks.GravityModifier = 1.6f;
        chunks.Look = ParticleLook.Paper;
        chunks.PaperAspect = 0.8f;
        chunks.SpinMin = 180f;
        chunks.SpinMax = 600f;
        chunks.Drag = 0.3f;
        chunks.StartColor = color;
        chunks.StartColor2 = color2;
        chunks.ColorOverLifeDelay = 0.6f;
        chunks.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0f);
        return chunks;
    }

    /// <summary>The spark of a lit fuse: a steady trickle, playing from the first frame.</summary>
    public static ParticleSystem FuseSpark(SceneObject parent, Vector3 localPosition)
    {
        var spark = System(parent, "FuseSpark", 1f);
        spark.Transform.LocalPosition = localPosition;
        // Turns the emission cone a quarter turn about the local X axis; it is relative to the
        // parent, so the spark tilts along with the object carrying it.
        spark.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        spark.Looping = true;
        spark.PlayOnAwake = true;
        spark.EmissionRate = 30f;
        spark.ConeAngle = 50f;
        spark.LifetimeMin = 0.15f;
        spark.LifetimeMax = 0.3f;
        spark.SpeedMin = 0.8f;
        spark.SpeedMax = 1.8f;
        spark.SizeMin = 0.05f;
        spark.SizeMax = 0.1f;
        spark.SizeOverLifeEnd = 0.3f;
        spark.GravityModifier = 0.3f;
        spark.Look = ParticleLook.Droplet;
        spark.Additive = true;
        spark.StretchBySpeed = 0.04f;
        spark.StartColor = new Rgba(1f, 0.95f, 0.6f);
        spark.StartColor2 = new Rgba(1f, 0.55f, 0.15f);
        spark.ColorOverLifeEnd = new Rgba(1f, 0.4f, 0.1f, 0f);
        // Replaces the cap of 128 from System. At 30 particles a second living 0.3 at most, about
        // 9 are alive at once, so 32 is ample.
        spark.MaxParticles = 32;
        return spark;
    }

    /// <summary>
    /// Shared start of the builders: the system sits at the parent's origin, and 128 leaves room
    /// for the largest burst here, 56. Inside this class the name System in an expression means
    /// this method, so a call spelled out from the System namespace would not compile without
    /// global::.
    /// </summary>
    private static ParticleSystem System(SceneObject parent, string name, float duration)
    {
        var obj = Parts.Child(parent, name, Vector3.Zero);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Duration = duration;
        ps.MaxParticles = 128;
        return ps;
    }
}
