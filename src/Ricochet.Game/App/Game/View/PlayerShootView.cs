using App.Game.Const;
using R3;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>On every shot of its presenter: the gun's muzzle effect, then the character's shooting animation.</summary>
public class PlayerShootView : Component, IPlayerBehaviourView
{
    /// <summary>The shooting animations; the member names are the animation triggers.</summary>
    public enum kAnimation
    {
        Shoot_Ball = 0,
        Shoot_Bomb = 1,
        Shoot_Rifle = 2,
    }

    /// <summary>Shooting animation of this character.</summary>
    internal kAnimation _Animation = kAnimation.Shoot_Ball;

    /// <summary>The character's body animation controller.</summary>
    internal Animator? _animator;

    /// <summary>The object that carries the gun's view.</summary>
    internal SceneObject? _gunViewObject;

    private IStageTargetView? _stageTargetView;
    private IGunView? _gunView;
    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>The presenter this view follows, once bound.</summary>
    public IStageTargetView? StageTargetView => _stageTargetView;

    protected override void Awake() => _gunView = _gunViewObject?.GetComponent<IGunView>();

    /// <summary>Keeps the presenter and follows its shot stream.</summary>
    public void SetPlayerView(IStageTargetView view)
    {
        _stageTargetView = view;
        _subscriptions.Add(view.ObservableShootView.Subscribe(Shoot));
    }

    /// <summary>The same animation whatever the gun kind.</summary>
    private void Shoot(kGun gun)
    {
        _gunView?.Shoot();
        _animator?.SetTrigger(_Animation.ToString());
    }

    protected override void OnDestroy() => _subscriptions.Dispose();
}
