using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>The tutorial hand shown on the first stage until the first touch; <see cref="_finger"/> is the hand.</summary>
public class TutorialFingerView : Component
{
    /// <summary>The hand's object.</summary>
    internal SceneObject? _finger;

    public virtual void Show() => _finger?.SetActive(true);

    public virtual void Hide() => _finger?.SetActive(false);
}
