using System.Numerics;
using App.Game.Const;
using Ricochet.Engine.Core;

namespace App.Game.Presenter;

/// <summary>The current stage piece as the game presenter sees it.</summary>
public interface IStagePresenter
{
    /// <summary>The stage's gun kind.</summary>
    kGun GunType { get; }

    /// <summary>The presenter itself.</summary>
    IDisposable GetDisposable();

    /// <summary>The stage piece's object; shooter, enemies, hostages and bullets are created under it.</summary>
    SceneObject GetTransform();

    void PlayStart();

    void TouchStart();

    void WillShoot();

    /// <summary>World position for the shooter.</summary>
    Vector3 GetPlayerPosition();

    /// <summary>The shooter starts mirrored.</summary>
    bool GetNeedPlayerReflect();

    /// <summary>Enemy stand points.</summary>
    IReadOnlyList<SceneObject> GetEnemyStandTransforms();

    /// <summary>Hostage stand points.</summary>
    IReadOnlyList<SceneObject> GetRescuerStandTransforms();

    /// <summary>All components of kind <typeparamref name="T"/> on the stage piece and its descendants.</summary>
    IReadOnlyList<T> GetComponents<T>() where T : class;
}
