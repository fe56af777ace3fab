using System.Numerics;
using App.Game.Const;
using R3;
using Ricochet.Engine.Physics;

namespace App.Game.View;

/// <summary>A bullet in flight, driven by its presenter. <see cref="IDisposable.Dispose"/> removes the bullet.</summary>
public interface IBulletView : IDisposable
{
    /// <summary>How a character hit by this bullet dies.</summary>
    kDead DeadType { get; }

    Vector3 Position { get; }

    /// <summary>Direction of travel.</summary>
    Vector3 Forward { get; }

    /// <summary>The bullet bounces off "Boundable" surfaces.</summary>
    bool IsNeedBound { get; }

    /// <summary>One event per collision shape the bullet touches.</summary>
    Observable<Collider> ObservableOnHit { get; }

    /// <summary>One event when the bullet reaches the end of its path.</summary>
    Observable<Unit> ObservableOnHitNothing { get; }

    /// <summary>Starts flying along <paramref name="path"/>.</summary>
    void Launch(Vector3[] path);

    /// <summary>The points of the path not yet reached.</summary>
    Vector3[] GetRestPath();

    void ShowHitEffect(Vector3 point);

    /// <summary>Bounces off <paramref name="hitShape"/>.</summary>
    void Bound(Collider hitShape);
}
