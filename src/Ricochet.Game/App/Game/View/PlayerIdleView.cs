using System.Numerics;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>Starts the character's idle animation when it is created; answers its world position and facing.</summary>
public class PlayerIdleView : Component, IPlayerBehaviourView, IPlayerPositionView
{
    /// <summary>The idle animations; the member names are the animation triggers.</summary>
    public enum kAnimation
    {
        Idle = 0,
        RifleWait = 1,
        RifleIdle = 2,
        AngryIdle = 3,
        RifleCoverIdle = 4,
    }

    /// <summary>Idle animation of this character.</summary>
    internal kAnimation _Animation = kAnimation.Idle;

    /// <summary>The character's body animation controller.</summary>
    internal Animator? _animator;

    protected override void Awake() => _animator?.SetTrigger(_Animation.ToString());

    /// <summary>The idle pose needs nothing from the presenter.</summary>
    public void SetPlayerView(IStageTargetView view) { }

    /// <summary>The character's world position.</summary>
    public Vector3 GetPosition() => Transform.Position;

    /// <summary>The character's world forward direction.</summary>
    public Vector3 GetForward() => Transform.Forward;
}
