using System.Collections;
using System.Numerics;
using App.Game.Const;
using MorvaLib;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using Ricochet.Engine.Routines;

namespace App.Game.View;

/// <summary>
/// An ordinary bullet: flies its path with <see cref="_moveController"/>, reports every shape entering its trigger
/// volume and the end of its path. Contacts are off for the first <see cref="ContactDelay"/> seconds of flight so
/// that a shot never hits the shooter it leaves.
/// </summary>
public class BulletView : Component, IBulletView
{
    /// <summary>Seconds after launch during which the bullet touches nothing.</summary>
    public const float ContactDelay = 0.05f;

    /// <summary>How a character hit by this bullet dies.</summary>
    internal kDead _DeadType = kDead.Blood;

    /// <summary>Flies the path; its object is the bullet.</summary>
    internal MoveAlongPositionsController? _moveController;

    /// <summary>The hit effect, moved out of the bullet when played so that it outlives it.</summary>
    internal readonly List<ParticleSystem> _hitParticles = new();

    /// <summary>The bullet's contact shape.</summary>
    internal SphereCollider? _contactShape;

    private readonly Subject<Collider> _hitSubject = new();
    private readonly Subject<Unit> _hitNothingSubject = new();
    private bool _launched;

    public virtual kDead DeadType => _DeadType;

    public Vector3 Position => Transform.Position;

    /// <summary>The bullet object's forward direction; the path-follower turns it towards its flight.</summary>
    public virtual Vector3 Forward => Transform.Forward;

    public virtual bool IsNeedBound => false;

    public Observable<Collider> ObservableOnHit => _hitSubject;

    public Observable<Unit> ObservableOnHitNothing => _hitNothingSubject;

    public void Launch(Vector3[] path)
    {
        if (_contactShape != null) _contactShape.Enabled = false;
        if (_moveController != null)
        {
            _moveController.DelegateOnReached += OnReached;
            _moveController.SetPositions(path);
            _moveController.Play();
        }
        else
        {
            Engine.Log.Error("[Bullet] " + Name + " has no path-follower; it reaches nothing");
            OnReached();
        }
        _launched = true;
        if (IsAlive) StartRoutine(EnableContactLater());
    }

    public Vector3[] GetRestPath() => _moveController != null ? _moveController.GetRestPositions() : new[] { Position };

    public void ShowHitEffect(Vector3 point)
    {
        var parent = Transform.Parent;
        for (var i = 0; i < _hitParticles.Count; i++)
        {
            var particles = _hitParticles[i];
            if (particles == null || !particles.IsAlive) continue;
            particles.Transform.SetParent(parent, true);
            particles.Transform.Position = point;
            if (!particles.SceneObject.ActiveSelf) particles.SceneObject.SetActive(true);
            particles.Play();
        }
    }

    public virtual void Bound(Collider hitShape) { }

    public virtual void Dispose()
    {
        _moveController?.Stop();
        if (IsAlive) SceneObject.Destroy(SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_launched) _hitSubject.OnNext(other);
    }

    protected override void OnDestroy()
    {
        if (_moveController != null) _moveController.DelegateOnReached -= OnReached;
        _hitSubject.Dispose();
        _hitNothingSubject.Dispose();
    }

    private void OnReached()
    {
        if (!_hitNothingSubject.IsDisposed) _hitNothingSubject.OnNext(Unit.Default);
    }

    private IEnumerator EnableContactLater()
    {
        yield return new WaitForSeconds(ContactDelay);
        if (_contactShape != null) _contactShape.Enabled = true;
    }
}
