using System.Numerics;
using App.Core.Const;
using App.Game.Const;
using MorvaLib;
using MorvaLib.Extensions;
using R3;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>
/// A hostage: struggles in its "HelpIdle" pose with a speech bubble until the first touch, and dies as a ragdoll when
/// a bullet, a blast or a block reaches it; every death is reported so that the stage is lost.
/// </summary>
public class RescuerHumanView : Component, IStageObjectView, IRescuerView
{
    /// <summary>Trigger of the waiting pose.</summary>
    public const string HelpIdleTrigger = "HelpIdle";
    /// <summary>Impulse given to every limb per unit of the blow's direction.</summary>
    public const float ImpulseScale = 10.0f;

    /// <summary>The hostage's body animation controller.</summary>
    internal Animator? _animator;
    /// <summary>The hostage's ragdoll.</summary>
    internal RagdollToggle? _ragdollToggle;
    /// <summary>Effects played at death.</summary>
    internal readonly List<ParticleSystem> _particles = new();
    /// <summary>The speech bubble, hidden at the first touch of play.</summary>
    internal SceneObject? _fukidashiObject;
    /// <summary>The hostage's hit shape, turned off at death.</summary>
    internal Collider? _hitCollider;

    private readonly Subject<Unit> _deadSubject = new();
    private IPlayerFaceView? _faceView;

    /// <inheritdoc/>
    public Observable<Unit> ObservableOnDead => _deadSubject;

    protected override void Awake()
    {
        _animator?.SetTrigger(HelpIdleTrigger);
        _faceView = SceneObject.GetComponentInActiveChildren<IPlayerFaceView>();
    }

    /// <summary>Play start changes nothing for a hostage.</summary>
    public void PlayStart() { }

    /// <summary>The first touch of play hides the speech bubble.</summary>
    public void TouchStart() => _fukidashiObject?.SetActive(false);

    /// <summary>A shot being fired changes nothing for a hostage.</summary>
    public void WillShoot() { }

    /// <summary>A bullet touched the hostage: it dies, pushed along the bullet's way.</summary>
    public void OnHitBullet(Vector3 direction)
    {
        if (_hitCollider != null && _hitCollider.IsAlive) _hitCollider.Enabled = false;
        SoundManager.I?.PlaySe((int)Define.kSe.DeadWoman);
        if (_ragdollToggle != null)
        {
            _ragdollToggle.On();
            _ragdollToggle.AddForce(direction * ImpulseScale, ForceMode.Impulse);
        }
        for (var i = 0; i < _particles.Count; i++)
        {
            if (_particles[i] != null && _particles[i].IsAlive) _particles[i].Play();
        }
        _faceView?.Dead();
        if (!_deadSubject.IsDisposed) _deadSubject.OnNext(Unit.Default);
    }

    /// <summary>Something deadly touched the hostage: it dies as if shot along the hit's direction.</summary>
    public void OnHitAnything(HitData hitData) => OnHitBullet(hitData.Direction);

    protected override void OnDestroy() => _deadSubject.Dispose();
}
