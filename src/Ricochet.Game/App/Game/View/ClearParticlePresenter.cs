using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>
/// The fireworks of a cleared stage. <see cref="Play"/> starts every system of <see cref="_particles"/> and, for each
/// effect object of <see cref="_effects"/>, shows it and starts every particle system below it.
/// </summary>
public class ClearParticlePresenter : Component
{
    /// <summary>The clear fireworks.</summary>
    internal readonly List<ParticleSystem> _particles = new();

    /// <summary>Effect objects (instances of an effect template).</summary>
    internal readonly List<SceneObject> _effects = new();

    private readonly List<ParticleSystem> _found = new();
    private int _playCount;

    /// <summary>How often the effect was played.</summary>
    public int PlayCount => _playCount;

    public virtual void Play()
    {
        _playCount++;
        for (var i = 0; i < _particles.Count; i++)
        {
            if (_particles[i] != null && _particles[i].IsAlive) _particles[i].Play();
        }
        for (var i = 0; i < _effects.Count; i++)
        {
            var effect = _effects[i];
            if (effect == null || effect.IsDestroyed) continue;
            effect.SetActive(true);
            _found.Clear();
            effect.GetComponentsInChildren(_found);
            for (var k = 0; k < _found.Count; k++)
            {
                if (!_particles.Contains(_found[k])) _found[k].Play();
            }
        }
    }
}
