using System.Numerics;
using App.Core.Const;
using App.Game.Const;
using MorvaLib;
using MorvaLib.Helper;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>
/// A bomb. A bullet sets it off at once; a neighbour's blast sets it off <see cref="ChainDelay"/> seconds later. Its
/// blast kills the characters and hostages in reach and lights the other bombs in reach; each bomb goes off once.
/// </summary>
public class BombView : Component, IStageObjectView
{
    /// <summary>Seconds between a blast and the explosion of a bomb it reached.</summary>
    public const float ChainDelay = 0.2f;

    /// <summary>Strength of the camera shake of a blast.</summary>
    public const float ShakeStrength = 0.35f;

    internal readonly List<ParticleSystem> _explodeParticles = new();
    /// <summary>The visible bomb; the blast is centred on it.</summary>
    internal SceneObject? _bodyObject;
    internal float _ExplosionRadius = 5.0f;
    internal bool _isWillExplosion;

    private readonly List<Collider> _found = new();
    private IDisposable? _timer;
    private bool _exploded;

    /// <summary>The blast radius.</summary>
    public float ExplosionRadius => _ExplosionRadius;

    /// <summary>Set once the bomb has been set off (at once or on a timer).</summary>
    public bool IsWillExplosion => _isWillExplosion;

    /// <summary>Where the blast is centred.</summary>
    public Vector3 BlastCentre => (_bodyObject ?? SceneObject).Transform.Position;

    public virtual void PlayStart() { }

    public virtual void TouchStart() { }

    public virtual void WillShoot() { }

    public virtual void OnHitBullet(Vector3 direction)
    {
        if (_isWillExplosion) return;
        _isWillExplosion = true;
        Explosion();
    }

    /// <summary>Sets the bomb off <see cref="ChainDelay"/> seconds from now, unless it is already set off.</summary>
    public void DelayExplosion(Vector3 direction)
    {
        if (_isWillExplosion) return;
        _isWillExplosion = true;
        _timer = Observable.Timer(TimeSpan.FromSeconds(ChainDelay), Engine.TimeProvider).Subscribe(_ =>
        {
            if (IsAlive) Explosion();
        });
    }

    private void Explosion()
    {
        if (_exploded) return;
        _exploded = true;
        var top = Transform.Root == Transform ? null : Transform.Root;
        foreach (var particles in _explodeParticles)
        {
            if (particles == null || !particles.IsAlive) continue;
            DetachedEffect.Release(particles, top);
        }

        SoundManager.I?.PlaySe((int)Define.kSe.Cannon);
        Engine.FindFirst<GameCameraView>()?.Shake(ShakeStrength);
        VibeHelper.Midium();

        var mask = InspectorData.Layer.BitHittable | InspectorData.Layer.BitEnemy | InspectorData.Layer.BitPlayer | InspectorData.Layer.BitObstacle;
        _found.Clear();
        PhysicsWorld.Of(Engine).OverlapSphere(BlastCentre, _ExplosionRadius, _found, mask);
        var origin = Transform.Position;
        foreach (var shape in _found)
        {
            if (!shape.IsAlive) continue;
            var other = shape.SceneObject;
            var hit = new HitData(kDead.Explosion, BlockView.Direction(origin, other.Transform.Position));
            if (other.CompareTag(InspectorData.Tag.Player) || other.CompareTag(InspectorData.Tag.EnemyBody))
            {
                var hitView = other.GetComponent<IPlayerHitAnythingView>();
                if (hitView != null) hitView.OnHit(hit);
                else Engine.Log.Error("[BombView] " + other.Name + " is tagged " + other.Tag + " but has no hit view");
            }
            else if (other.CompareTag(InspectorData.Tag.StageObject))
            {
                other.GetComponent<BombView>()?.DelayExplosion(hit.Direction);
                other.GetComponent<IRescuerView>()?.OnHitAnything(hit);
            }
        }
        _found.Clear();
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy() => _timer?.Dispose();
}
