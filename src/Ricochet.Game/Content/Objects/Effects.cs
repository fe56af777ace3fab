using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;

namespace Ricochet.Game.Content.Objects;

/// <summary>The particle effects of stage objects.</summary>
internal static class Effects
{
    /// <summary>
    /// A blast sized to reach about <paramref name="radius"/>: a white-hot flash, a fireball, sparks and rising smoke. Returns the systems
    /// (idle until played).
    /// </summary>
    public static ParticleSystem[] Explosion(SceneObject parent, float radius)
    {
        var reach = MathF.Max(0.5f, radius);
        var core = System(parent, "ExplodeCore", 0.3f);
        core.Shape = ParticleShape.Sphere;
        core.ShapeRadius = 0.2f;
        core.Bursts.Add(new ParticleBurst(0f, 14));
        core.LifetimeMin = 0.15f;
        core.LifetimeMax = 0.3f;
        core.SpeedMin = reach * 0.15f;
        core.SpeedMax = reach * 0.7f;
        core.SizeMin = reach * 0.55f;
        core.SizeMax = reach * 0.85f;
        core.SizeOverLifeEnd = 0.4f;
        core.StartColor = new Rgba(1f, 1f, 0.85f);
        core.StartColor2 = new Rgba(1f, 0.9f, 0.45f);
        core.ColorOverLifeEnd = new Rgba(1f, 0.7f, 0.3f, 0.3f);

        var fire = System(parent, "ExplodeFire", 0.6f);
        fire.Shape = ParticleShape.Sphere;
        fire.ShapeRadius = 0.3f;
        fire.Bursts.Add(new ParticleBurst(0f, 90));
        fire.LifetimeMin = 0.35f;
        fire.LifetimeMax = 0.6f;
        fire.SpeedMin = reach * 1.0f;
        fire.SpeedMax = reach * 2.8f;
        fire.SizeMin = 0.5f;
        fire.SizeMax = 1.1f;
        fire.SizeOverLifeEnd = 0.3f;
        fire.StartColor = new Rgba(1f, 0.92f, 0.35f);
        fire.StartColor2 = new Rgba(1f, 0.4f, 0.08f);
        fire.ColorOverLifeEnd = new Rgba(0.85f, 0.3f, 0.12f, 0.2f);

        var sparks = System(parent, "ExplodeSparks", 0.5f);
        sparks.Shape = ParticleShape.Sphere;
        sparks.Bursts.Add(new ParticleBurst(0f, 40));
        sparks.LifetimeMin = 0.25f;
        sparks.LifetimeMax = 0.5f;
        sparks.SpeedMin = reach * 2f;
        sparks.SpeedMax = reach * 3.5f;
        sparks.SizeMin = 0.07f;
        sparks.SizeMax = 0.16f;
        sparks.GravityModifier = 1f;
        sparks.StartColor = new Rgba(1f, 1f, 0.8f);
        sparks.StartColor2 = new Rgba(1f, 0.8f, 0.3f);
        sparks.ColorOverLifeEnd = new Rgba(1f, 0.6f, 0.2f, 0f);

        var smoke = System(parent, "ExplodeSmoke", 1.2f);
        smoke.Shape = ParticleShape.Sphere;
        smoke.ShapeRadius = 0.5f;
        smoke.Bursts.Add(new ParticleBurst(0.05f, 24));
        smoke.LifetimeMin = 0.7f;
        smoke.LifetimeMax = 1.2f;
        smoke.SpeedMin = reach * 0.2f;
        smoke.SpeedMax = reach * 0.7f;
        smoke.SizeMin = 0.6f;
        smoke.SizeMax = 1.1f;
        smoke.SizeOverLifeEnd = 1.8f;
        smoke.GravityModifier = -0.15f;
        smoke.StartColor = new Rgba(0.32f, 0.3f, 0.3f, 0.85f);
        smoke.StartColor2 = new Rgba(0.5f, 0.48f, 0.46f, 0.85f);
        smoke.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0f);
        return new[] { core, fire, sparks, smoke };
    }

    /// <summary>Pieces of a broken box flying apart and falling.</summary>
    public static ParticleSystem Break(SceneObject parent, Vector2 size, Rgba color, Rgba color2)
    {
        var chunks = System(parent, "BreakChunks", 1.0f);
        chunks.Shape = ParticleShape.Sphere;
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
        chunks.StartColor = color;
        chunks.StartColor2 = color2;
        chunks.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0.2f);
        return chunks;
    }

    /// <summary>The spark of a lit fuse: a steady trickle, playing from the first frame.</summary>
    public static ParticleSystem FuseSpark(SceneObject parent, Vector3 localPosition)
    {
        var spark = System(parent, "FuseSpark", 1f);
        spark.Transform.LocalPosition = localPosition;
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
        spark.StartColor = new Rgba(1f, 0.95f, 0.6f);
        spark.StartColor2 = new Rgba(1f, 0.55f, 0.15f);
        spark.ColorOverLifeEnd = new Rgba(1f, 0.4f, 0.1f, 0f);
        spark.MaxParticles = 32;
        return spark;
    }

    private static ParticleSystem System(SceneObject parent, string name, float duration)
    {
        var obj = Parts.Child(parent, name, Vector3.Zero);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Duration = duration;
        ps.MaxParticles = 128;
        return ps;
    }
}
