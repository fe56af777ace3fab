using System.Numerics;
using R3;
using Ricochet.Engine.Core;

namespace App.Game.Presenter;

/// <summary>A shooter or enemy as the game presenter and the dispatchers drive it.</summary>
public interface IStageTargetPresenter
{
    /// <summary>One event per shot: the path for the bullet.</summary>
    Observable<Vector3[]> ObservableBulletLaunch { get; }

    /// <summary>One event per hit.</summary>
    Observable<Unit> ObservableDead { get; }

    /// <summary>The presenter itself.</summary>
    IDisposable GetDisposable();

    /// <summary>Binds the presenter to its character.</summary>
    void SetViewObject(SceneObject obj);

    /// <summary>Asks the touch-rotation view to start mirrored.</summary>
    void SetNeedStartReflect();

    void PlayStart();

    /// <summary>A drag begins.</summary>
    void TouchStart(Vector3 touchPos);

    void TouchMove(Vector3 touchPos);

    void TouchEnd(Vector3 touchPos);

    /// <summary>Turns the aim as a drag of that many degrees would, without a drag (keys, a stick, a wheel).</summary>
    void TurnBy(float degrees);

    /// <summary>A tap: fire.</summary>
    void Tap();

    /// <summary>The stage ended: rejoice.</summary>
    void Clear();

    /// <summary>Dies without a bullet.</summary>
    void ForceDead();

    /// <summary>Destroys the character and everything the presenter made.</summary>
    void ForceDispose();
}
