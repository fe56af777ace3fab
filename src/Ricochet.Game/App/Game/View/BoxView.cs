using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>A box that breaks when a bullet touches it.</summary>
public class BoxView : Component, IStageObjectView
{
    internal readonly List<ParticleSystem> _breakParticles = new();

    private bool _broken;

    /// <summary>The box has broken (its object is being removed).</summary>
    public bool IsBroken => _broken;

    public virtual void PlayStart() { }

    public virtual void TouchStart() { }

    public virtual void WillShoot() { }

    public virtual void OnHitBullet(Vector3 direction) => Break();

    /// <summary>Starts the break effect and removes the box.</summary>
    protected void Break()
    {
        if (_broken) return;
        _broken = true;
        var top = Transform.Root == Transform ? null : Transform.Root;
        foreach (var particles in _breakParticles)
        {
            if (particles != null && particles.IsAlive) DetachedEffect.Release(particles, top);
        }
        SceneObject.Destroy(SceneObject);
    }
}
