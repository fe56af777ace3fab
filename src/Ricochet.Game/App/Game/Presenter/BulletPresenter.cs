using System.Numerics;
using App.Game.Const;
using App.Game.View;
using R3;
using Ricochet.Engine.Physics;
using static App.Game.Const.InspectorData;

namespace App.Game.Presenter;

/// <summary>
/// Owns one bullet from its shot on and turns what it touches into hits. An ordinary bullet ends at the first character
/// or stage object it touches; a ball bounces off them and keeps going.
/// </summary>
public sealed class BulletPresenter : IDisposable
{
    private readonly IBulletView _view;
    private readonly CompositeDisposable _disposableBag = new();
    private bool _disposed;

    public BulletPresenter(IBulletView view)
    {
        _view = view;
        _disposableBag.Add(view.ObservableOnHit.Subscribe(OnHit));
        _disposableBag.Add(view.ObservableOnHitNothing.Subscribe(_ => OnHitNothing()));
    }

    /// <summary>True once the bullet has been removed.</summary>
    public bool IsDisposed => _disposed;

    public void Launch(Vector3[] path) => _view.Launch(path);

    public Vector3[] GetRestPath() => _view.GetRestPath();

    /// <summary>Applies the contact rules to the touched <paramref name="shape"/>.</summary>
    public void OnHit(Collider shape)
    {
        if (_disposed) return;
        var tag = shape.Tag;
        if (tag == Tag.Player || tag == Tag.EnemyBody)
        {
            _view.ShowHitEffect(shape.ClosestPoint(_view.Position));
            shape.SceneObject.GetComponent<IPlayerHitAnythingView>()?.OnHit(new HitData(_view.DeadType, _view.Forward));
            End(shape);
        }
        else if (tag == Tag.Wall)
        {
            // The path already reflects here.
        }
        else if (tag == Tag.StageObject)
        {
            _view.ShowHitEffect(shape.ClosestPoint(_view.Position));
            shape.SceneObject.GetComponent<IStageObjectView>()?.OnHitBullet(_view.Forward);
            End(shape);
        }
        else if (tag == Tag.Boundable)
        {
            if (_view.IsNeedBound) _view.Bound(shape);
        }
    }

    public void OnHitNothing() => Dispose();

    /// <summary>The view's <c>Dispose</c> (removes the bullet), then the presenter's subscriptions.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _view.Dispose();
        _disposableBag.Dispose();
    }

    private void End(Collider shape)
    {
        if (_view.IsNeedBound) _view.Bound(shape);
        else Dispose();
    }
}
