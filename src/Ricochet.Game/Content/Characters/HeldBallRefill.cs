using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;

namespace Ricochet.Game.Content.Characters;

/// <summary>Puts a fresh ball back into the thrower's hands when the throwing clip reaches its refill event.</summary>
public sealed class HeldBallRefill : Component, IAnimationEventReceiver
{
    /// <summary>The clip event that brings the ball back.</summary>
    public const string EventName = "RefillBall";

    /// <summary>The held ball, hidden by its gun view at each throw.</summary>
    internal SceneObject? _ball;

    void IAnimationEventReceiver.OnAnimationEvent(string name)
    {
        if (name == EventName && _ball != null && !_ball.IsDestroyed) _ball.SetActive(true);
    }
}
