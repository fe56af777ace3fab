using System.Numerics;
using App.Core.Const;
using MorvaLib;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>
/// The death of a character: a sound, the whole-body body and hit shape removed, the ragdoll switched on and pushed
/// along the fatal blow, some objects hidden; then blood, or charring when the death was an explosion.
/// </summary>
public class PlayerDeadView : Component, IPlayerBehaviourView
{
    /// <summary>Impulse given to every limb per unit of the blow's direction.</summary>
    public const float ImpulseScale = 10.0f;

    /// <summary>Sound of the death.</summary>
    internal Define.kSe _DeadSe = Define.kSe.DeadMan;

    /// <summary>The whole-body rigid body, removed at death; may be absent.</summary>
    internal Rigidbody? _bodyRigidbody;

    /// <summary>The whole-body hit shape, removed at death.</summary>
    internal Collider? _bodyCollider;

    /// <summary>The character's ragdoll.</summary>
    internal RagdollToggle? _ragdollToggle;

    /// <summary>The charring effect of an explosion.</summary>
    internal Charred? _charred;

    /// <summary>Blood effects of a death that is not an explosion.</summary>
    internal readonly List<ParticleSystem> _particles = new();

    /// <summary>Objects hidden at death.</summary>
    internal readonly List<SceneObject> _hideObjects = new();

    private IStageTargetView? _stageTargetView;
    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>The presenter this view follows, once bound.</summary>
    public IStageTargetView? StageTargetView => _stageTargetView;

    /// <summary>Keeps the presenter and follows its two death streams.</summary>
    public void SetPlayerView(IStageTargetView view)
    {
        _stageTargetView = view;
        _subscriptions.Add(view.ObservableDeadView.Subscribe(Dead));
        _subscriptions.Add(view.ObservableExplosionView.Subscribe(Explosion));
    }

    /// <summary>A death other than by an explosion: bleeds.</summary>
    public void Dead(Vector3 direction)
    {
        CommonDead(direction);
        for (var i = 0; i < _particles.Count; i++)
        {
            if (_particles[i] == null || !_particles[i].IsAlive) continue;
            if (!_particles[i].SceneObject.ActiveSelf) _particles[i].SceneObject.SetActive(true);
            _particles[i].Play();
        }
    }

    /// <summary>A death by an explosion: chars, no blood.</summary>
    public void Explosion(Vector3 direction)
    {
        CommonDead(direction);
        _charred?.Execute();
    }

    private void CommonDead(Vector3 direction)
    {
        SoundManager.I?.PlaySe((int)_DeadSe);
        if (_bodyRigidbody != null && _bodyRigidbody.IsAlive)
        {
            _bodyRigidbody.Enabled = false;
            SceneObject.Destroy(_bodyRigidbody);
        }
        if (_bodyCollider != null && _bodyCollider.IsAlive)
        {
            _bodyCollider.Enabled = false;
            SceneObject.Destroy(_bodyCollider);
        }
        if (_ragdollToggle != null)
        {
            _ragdollToggle.On();
            _ragdollToggle.AddForce(direction * ImpulseScale, ForceMode.Impulse);
        }
        for (var i = 0; i < _hideObjects.Count; i++) _hideObjects[i]?.SetActive(false);
    }

    protected override void OnDestroy() => _subscriptions.Dispose();
}
