/*
 * Adapts one stage view to the interface the game presenter uses. Queries and signals go straight
 * through to the view on each call, so nothing is cached and answers follow the view's current
 * state. The only conversion is from the view's transforms to their scene objects.
 */
using System.Numerics;
using App.Game.Const;
using App.Game.View;
using R3;
using Ricochet.Engine.Core;

namespace App.Game.Presenter;

/// <summary>Wraps the stage view of the current stage piece and forwards every call to it.</summary>
public sealed class StagePresenter : IStagePresenter, IDisposable
{
    private readonly IStageView _view;
    private readonly CompositeDisposable _disposableBag = new();

    public StagePresenter(IStageView view) => _view = view;

    public kGun GunType => _view.GunType;

    /// <summary>
    /// The interface does not extend IDisposable, so a caller holding only the interface ends the
    /// stage through this.
    /// </summary>
    public IDisposable GetDisposable() => this;

    public SceneObject GetTransform() => _view.transform.SceneObject;

    public void PlayStart() => _view.PlayStart();

    public void TouchStart() => _view.TouchStart();

    public void WillShoot() => _view.WillShoot();

    public Vector3 GetPlayerPosition() => _view.GetPlayerPosition();

    public bool GetNeedPlayerReflect() => _view.GetNeedPlayerReflect();

    public IReadOnlyList<SceneObject> GetEnemyStandTransforms() => Objects(_view.GetEnemyStandTransforms());

    public IReadOnlyList<SceneObject> GetRescuerStandTransforms() => Objects(_view.GetRescuerStandTransforms());

    public IReadOnlyList<T> GetComponents<T>() where T : class => _view.GetComponentsInChildren<T>();

    /// <summary>The stage view's <c>Dispose</c> (removes the stage), then the presenter's subscriptions.</summary>
    public void Dispose()
    {
        _view.Dispose();
        _disposableBag.Dispose();
    }

    /// <summary>
    /// Unwraps into a new array of the same length and order: index i still names the view's i-th
    /// stand point, and no points give an empty array.
    /// </summary>
    private static SceneObject[] Objects(Transform[] transforms)
    {
        var result = new SceneObject[transforms.Length];
        for (var i = 0; i < transforms.Length; i++) result[i] = transforms[i].SceneObject;
        return result;
    }
}
