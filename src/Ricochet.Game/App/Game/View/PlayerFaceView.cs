using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>The character's facial expression, set through the face's own animation controller.</summary>
public class PlayerFaceView : Component, IPlayerFaceView
{
    /// <summary>Face trigger of the happy expression.</summary>
    public const string GladTrigger = "Glad";
    /// <summary>Face trigger of the dead expression.</summary>
    public const string DeadTrigger = "Dead";

    /// <summary>The face's animation controller.</summary>
    internal Animator? _animator;

    /// <summary>The happy face.</summary>
    public void Glad() => _animator?.SetTrigger(GladTrigger);

    /// <summary>The dead face: crossed-out eyes and an open mouth.</summary>
    public void Dead() => _animator?.SetTrigger(DeadTrigger);
}
