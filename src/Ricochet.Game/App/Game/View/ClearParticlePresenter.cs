using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>The particle effects of a cleared stage; <see cref="_effects"/> are the effect objects, shown on <see cref="Play"/>.</summary>
public class ClearParticlePresenter : Component
{
    /// <summary>The effect objects.</summary>
    internal readonly List<SceneObject> _effects = new();

    private int _playCount;

    /// <summary>How often the effect was played.</summary>
    public int PlayCount => _playCount;

    /// <summary>Plays the clear effect.</summary>
    public virtual void Play()
    {
        _playCount++;
        for (var i = 0; i < _effects.Count; i++) _effects[i].SetActive(true);
    }
}
