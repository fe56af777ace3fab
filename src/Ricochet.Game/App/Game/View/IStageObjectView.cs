using System.Numerics;

namespace App.Game.View;

/// <summary>A stage object (block, box, bomb, hostage...) told about the moments of play.</summary>
public interface IStageObjectView
{
    void PlayStart();

    void TouchStart();

    void WillShoot();

    /// <summary>A bullet touched the object, travelling in <paramref name="direction"/>.</summary>
    void OnHitBullet(Vector3 direction);
}
