using System.Numerics;
using App.Game.Const;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;

namespace App.Game.View;

/// <summary>
/// A block that hangs still until play starts, then falls and can be pushed by bullets. Whatever character it touches
/// afterwards is crushed, and so is a hostage.
/// </summary>
public class BlockView : Component, IStageObjectView
{
    /// <summary>Impulse per unit of bullet direction.</summary>
    public const float PushPower = 5.0f;

    private const float MinDistance = 0.00001f;

    internal Rigidbody? _rigidbody;

    /// <summary>The block's body (on the same object).</summary>
    public Rigidbody? Body => _rigidbody;

    protected override void Awake()
    {
        _rigidbody ??= GetComponent<Rigidbody>();
        if (_rigidbody != null) _rigidbody.IsKinematic = true;
        else Engine.Log.Error("[BlockView] " + Name + " has no rigid body; it cannot fall or be pushed");
    }

    public virtual void PlayStart()
    {
        if (_rigidbody != null) _rigidbody.IsKinematic = false;
    }

    public virtual void TouchStart() { }

    public virtual void WillShoot() { }

    public virtual void OnHitBullet(Vector3 direction) => _rigidbody?.AddForce(direction * PushPower, ForceMode.Impulse);

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.CompareTag(InspectorData.Tag.Player) || other.CompareTag(InspectorData.Tag.EnemyBody))
        {
            var hitView = other.GetComponent<IPlayerHitAnythingView>();
            if (hitView == null)
            {
                Engine.Log.Error("[BlockView] " + other.Name + " is tagged " + other.Tag + " but has no hit view");
                return;
            }
            hitView.OnHit(new HitData(kDead.Blood, Direction(Transform.Position, other.Transform.Position)));
        }
        else if (other.CompareTag(InspectorData.Tag.StageObject))
        {
            // The solver has already stopped or turned the block by now: take its velocity as it struck.
            var velocity = -collision.RelativeVelocity;
            if (velocity.Length() < MinDistance) velocity = _rigidbody?.Velocity ?? Vector3.Zero;
            var direction = velocity.Length() < MinDistance ? Vector3.Zero : Vector3.Normalize(velocity);
            other.GetComponent<IRescuerView>()?.OnHitAnything(new HitData(kDead.Blood, direction));
        }
    }

    /// <summary>The unit vector from <paramref name="from"/> to <paramref name="to"/>; zero when they (nearly) coincide.</summary>
    internal static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.Length() < MinDistance ? Vector3.Zero : Vector3.Normalize(d);
    }
}
