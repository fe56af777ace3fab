using R3;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>Plays the cheer when the presenter reports the stage cleared.</summary>
public class PlayerGladView : Component, IPlayerBehaviourView
{
    /// <summary>Trigger of the cheer.</summary>
    public const string GladTrigger = "Glad";

    /// <summary>The character's body animation controller.</summary>
    internal Animator? _animator;

    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>Follows the presenter's cheer stream.</summary>
    public void SetPlayerView(IStageTargetView view) =>
        _subscriptions.Add(view.ObservableGladView.Subscribe(_ => Glad()));

    private void Glad()
    {
        if (_animator != null && _animator.IsAlive) _animator.SetTrigger(GladTrigger);
    }

    protected override void OnDestroy() => _subscriptions.Dispose();
}
