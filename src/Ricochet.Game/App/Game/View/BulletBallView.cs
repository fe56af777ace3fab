using System.Numerics;
using App.Game.Const;
using Ricochet.Engine.Physics;

namespace App.Game.View;

/// <summary>
/// The ball: flies its path like a bullet on a kinematic body, and at its first bounce (<see cref="Bound"/>) becomes a
/// solid dynamic body thrown off the touched shape, after which it reports nothing more.
/// </summary>
public class BulletBallView : BulletView
{
    private const float SpeedEpsilon = 1e-5f;
    private const float CastDistance = 50f;
    private const float BoundImpulse = 5f;

    /// <summary>The ball's body; kinematic while it flies, dynamic after the bounce.</summary>
    internal Rigidbody? _physicsBody;

    private bool _isBound;

    /// <summary>True once the ball has bounced.</summary>
    public bool IsBound => _isBound;

    public override kDead DeadType => kDead.Clash;

    /// <summary>The body's velocity, normalised; zero while it barely moves.</summary>
    public override Vector3 Forward => Direction(_physicsBody?.Velocity ?? Vector3.Zero);

    public override bool IsNeedBound => true;

    public override void Bound(Collider hitShape)
    {
        if (_isBound) return;
        var dir = Direction(_moveController?.Velocity ?? Vector3.Zero);
        _isBound = true;
        _moveController?.Stop();
        if (_contactShape != null) _contactShape.IsTrigger = false;
        if (_physicsBody == null) return;
        _physicsBody.IsKinematic = false;

        var radius = (_contactShape?.Radius ?? 0.5f) * (_contactShape?.Transform.LossyScale.X ?? 1f);
        var hits = PhysicsWorld.Of(Engine).SphereCastAll(_physicsBody.Position - dir, radius, dir, CastDistance);
        for (var i = 0; i < hits.Length; i++)
        {
            if (hits[i].Collider != hitShape) continue;
            var n = hits[i].Normal;
            _physicsBody.AddForce((dir - 2f * Vector3.Dot(dir, n) * n) * BoundImpulse, ForceMode.Impulse);
            break;
        }
    }

    /// <summary>Removes the ball.</summary>
    public override void Dispose()
    {
        if (IsAlive) Ricochet.Engine.Core.SceneObject.Destroy(SceneObject);
    }

    private static Vector3 Direction(Vector3 v)
    {
        var length = v.Length();
        return length > SpeedEpsilon ? v / length : Vector3.Zero;
    }
}
