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
/// volume and the end of its path. Contacts are off for the first <see cref="ContactDelay"/> seconds of flight, and the
/// shooter's shapes are not reported until the bullet has once been clear of all of them, so that a shot never hits
/// the shooter it leaves, however long it takes to get out (a ball thrown down past the thrower's legs); a shot that
/// comes back after leaving hits the shooter as any other shape.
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
    private readonly List<Collider> _overlaps = new();
    private bool _launched;
    private bool _leavingShooter;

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
        _leavingShooter = true;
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
        if (!_launched) return;
        if (_leavingShooter && IsShooter(other)) return;
        _hitSubject.OnNext(other);
    }

    /// <summary>Before the physics step: once the contact shape overlaps none of the shooter's shapes, the shot has left.</summary>
    protected override void FixedUpdate()
    {
        if (!_leavingShooter || _contactShape == null || !_launched) return;
        var radius = _contactShape.Radius * MaxAbs(_contactShape.Transform.LossyScale);
        var center = _contactShape.Transform.TransformPoint(_contactShape.Center);
        _overlaps.Clear();
        PhysicsWorld.Of(Engine).OverlapSphere(center, radius, _overlaps, -1, QueryTriggerInteraction.Collide);
        for (var i = 0; i < _overlaps.Count; i++)
        {
            if (IsShooter(_overlaps[i])) return;
        }
        _leavingShooter = false;
    }

    private static bool IsShooter(Collider shape) => shape.SceneObject.CompareTag(InspectorData.Tag.Player);

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)), MathF.Abs(v.Z));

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
