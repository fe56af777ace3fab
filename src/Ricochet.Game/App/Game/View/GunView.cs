using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>A gun's firing effect: plays its launch particles (the muzzle flash).</summary>
public class GunView : Component, IGunView
{
    /// <summary>The muzzle effects.</summary>
    internal readonly List<ParticleSystem> _launchParticles = new();

    public virtual void Shoot()
    {
        for (var i = 0; i < _launchParticles.Count; i++)
        {
            if (_launchParticles[i] != null && _launchParticles[i].IsAlive) _launchParticles[i].Play();
        }
    }
}
