using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>Lets an effect outlive the object it was authored under.</summary>
internal static class DetachedEffect
{
    /// <summary>Seconds an effect stays after its longest particle has died.</summary>
    private const float Margin = 0.25f;

    /// <summary>
    /// Moves <paramref name="particles"/>' object under <paramref name="top"/> (the scene root when none) keeping its
    /// world pose, starts it, and removes the object once its particles are spent.
    /// </summary>
    public static void Release(ParticleSystem particles, Transform? top)
    {
        var obj = particles.SceneObject;
        obj.Transform.SetParent(top, true);
        particles.Play();
        var life = particles.Looping ? 0f : particles.Duration + particles.LifetimeMax + Margin;
        if (life <= 0f || obj.GetComponent<AutoDestoryView>() != null) return;
        var remover = obj.AddComponent<AutoDestoryView>();
        remover._LifeTime = life;
    }
}
