using System.Numerics;
using App.Game.Const;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>The stage root. <see cref="IDisposable.Dispose"/> removes the stage.</summary>
public interface IStageView : IDisposable
{
    /// <summary>The stage root's transform, parent of everything placed in the stage.</summary>
    Transform transform { get; }

    /// <summary>Every component of kind <typeparamref name="T"/> below the stage root.</summary>
    T[] GetComponentsInChildren<T>() where T : class;

    kGun GunType { get; }

    /// <summary>Play has started.</summary>
    void PlayStart();

    /// <summary>A touch has begun during play.</summary>
    void TouchStart();

    /// <summary>The player has tapped to fire.</summary>
    void WillShoot();

    /// <summary>Where the shooter stands.</summary>
    Vector3 GetPlayerPosition();

    /// <summary>True when the shooter starts mirrored.</summary>
    bool GetNeedPlayerReflect();

    /// <summary>Stand points of the enemies the game places.</summary>
    Transform[] GetEnemyStandTransforms();

    /// <summary>Stand points of the hostages the game places.</summary>
    Transform[] GetRescuerStandTransforms();
}
