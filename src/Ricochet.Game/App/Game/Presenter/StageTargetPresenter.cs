/*
 * Drives one character, shooter or not, from binding to disposal. SetViewObject must come first:
 * it finds the character's views, decides whether it can shoot, and subscribes to its hits.
 * PlayStart then allows firing and, for a shooter, starts the per-frame guide line. Touches turn
 * the aim through the rotation view, while a tap computes a path and publishes it for the bullet.
 * The status field ties these together: a hit or a clear changes it, which stops both drawing and
 * firing. Results leave through subjects, some for the character's own views and others for
 * whoever runs the stage.
 */
using System.Collections;
using System.Numerics;
using App.Core.Manager;
using App.Game.Const;
using App.Game.Service;
using App.Game.View;
using R3;
using Ricochet.Engine.Core;
using static App.Game.Const.InspectorData;

namespace App.Game.Presenter;

/// <summary>
/// The presenter of one character. A character whose view object carries a <see cref="TouchRotationView"/> is the
/// shooter: it aims, draws its guide line every frame while playing and fires on a tap. Enemies ignore touches; every
/// character dies when hit and rejoices when the stage is cleared.
/// </summary>
public sealed class StageTargetPresenter : IStageTargetPresenter, IStageTargetView, IDisposable
{
    /// <summary>State of the character.</summary>
    public enum kStatus
    {
        None = 0,
        Playing = 1,
        Dead = 2,
        Clear = 3,
    }

    private const string GuideLineResource = "GuideLineManager";
    /// <summary>
    /// Bounds the path at 52 points: the origin, up to 50 hits, and one far end point if the ray
    /// after the last hit meets nothing.
    /// </summary>
    private const int MaxReflectionCount = 50;
    /// <summary>
    /// Surfaces that end the guide line at their hit point. The bullet's path is computed without
    /// them.
    /// </summary>
    private static readonly string[] GuideStopTags = { Tag.EnemyBody, Tag.StageObject, Tag.Player, Tag.Boundable };

    private readonly Subject<kGun> _shootViewSubject = new();
    private readonly Subject<Unit> _gladViewSubject = new();
    private readonly Subject<Vector3> _deadViewSubject = new();
    private readonly Subject<Vector3> _explosionViewSubject = new();
    private readonly Subject<Unit> _deadSubject = new();
    private readonly Subject<Vector3[]> _bulletLaunchSubject = new();
    private readonly ICalcPredictedPathService _calcPredictedPath;
    private readonly CompositeDisposable _disposableBag = new();
    private SceneObject? _bodyObject;
    private GuideLineManager? _guideLineManager;
    private IBulletLauncherView? _bulletLauncherView;
    private IPlayerFaceView? _playerFaceView;
    private TouchRotationView? _touchRotationView;
    private kStatus _status = kStatus.None;
    /// <summary>
    /// False until SetViewObject finds a rotation view; while true, that view is non-null, which
    /// the touch methods rely on.
    /// </summary>
    private bool _needShoot;
    private readonly kGun _gunType = kGun.Normal;
    /// <summary>
    /// Cleared after a tap when the player setting asks for it, and set again by the next touch
    /// start or turn, so the line returns once the player aims anew.
    /// </summary>
    private bool _canDrawGuideLine = true;

    public StageTargetPresenter(ICalcPredictedPathService calcPredictedPath)
    {
        _calcPredictedPath = calcPredictedPath;
        _disposableBag.Add(_shootViewSubject);
        _disposableBag.Add(_gladViewSubject);
        _disposableBag.Add(_deadViewSubject);
        _disposableBag.Add(_explosionViewSubject);
        _disposableBag.Add(_deadSubject);
        _disposableBag.Add(_bulletLaunchSubject);
    }

    public Observable<Vector3[]> ObservableBulletLaunch => _bulletLaunchSubject;
    public Observable<Unit> ObservableDead => _deadSubject;
    public Observable<kGun> ObservableShootView => _shootViewSubject;
    public Observable<Unit> ObservableGladView => _gladViewSubject;
    public Observable<Vector3> ObservableDeadView => _deadViewSubject;
    public Observable<Vector3> ObservableExplosionView => _explosionViewSubject;

    /// <summary>State of the character.</summary>
    public kStatus Status => _status;

    /// <summary>This character is the shooter (it has a touch-rotation view).</summary>
    public bool NeedShoot => _needShoot;

    /// <summary>The guide line may be shown.</summary>
    public bool CanDrawGuideLine => _canDrawGuideLine;

    /// <summary>This character's guide-line drawer, once bound.</summary>
    public GuideLineManager? GuideLine => _guideLineManager;

    public IDisposable GetDisposable() => this;

    public void SetViewObject(SceneObject obj)
    {
        _bodyObject = obj;
        _bulletLauncherView = obj.GetComponentInChildren<IBulletLauncherView>();
        _touchRotationView = obj.GetComponentInChildren<TouchRotationView>();
        _playerFaceView = obj.GetComponentInChildren<IPlayerFaceView>();
        _needShoot = _touchRotationView != null;

        var behaviours = obj.GetComponentsInChildren<IPlayerBehaviourView>();
        // Hands this presenter to the character's behaviour views as their source of shoot, glad,
        // dead and explosion events.
        for (var i = 0; i < behaviours.Length; i++) behaviours[i].SetPlayerView(this);

        var hitView = obj.GetComponentInChildren<IPlayerHitAnythingView>();
        if (hitView != null) _disposableBag.Add(hitView.ObservableOnHit.Subscribe(Hit));
        else obj.Engine.Log.Error("[StageTarget] " + obj.Name + " has no hit view; it cannot be hit");

        var template = obj.Engine.Resources.LoadTemplate(GuideLineResource);
        if (template == null)
        {
            obj.Engine.Log.Error("[StageTarget] the template \"" + GuideLineResource + "\" is missing; " + obj.Name + " draws no guide line");
            // The guide line manager stays null here. Its users check for that, so the character
            // can still aim, fire and be hit.
            return;
        }
        // Created beside the character, under the same parent, so destroying the character does
        // not remove it; ForceDispose does that separately.
        var line = obj.Engine.Instantiate(template, obj.Transform.Parent);
        _guideLineManager = line.GetComponentInChildren<GuideLineManager>(true);
        if (_guideLineManager == null) obj.Engine.Log.Error("[StageTarget] the template \"" + GuideLineResource + "\" has no guide-line manager");
    }

    public void SetNeedStartReflect() => _touchRotationView?.SetNeedStartReflect();

    public void PlayStart()
    {
        _status = kStatus.Playing;
        if (!_needShoot) return;
        // The subscription lasts until Dispose; the status check inside it is what stops the
        // drawing after a hit or a clear.
        _disposableBag.Add(Observable.EveryUpdate(_bodyObject!.Engine.FrameProvider).Subscribe(_ =>
        {
            if (_status == kStatus.Playing) DrawGuideLine();
        }));
    }

    public void TouchStart(Vector3 touchPos)
    {
        if (!CanTouch) return;
        _canDrawGuideLine = true;
        _touchRotationView!.TouchStart(touchPos);
    }

    public void TouchMove(Vector3 touchPos)
    {
        if (CanTouch) _touchRotationView!.TouchMove(touchPos);
    }

    public void TouchEnd(Vector3 touchPos)
    {
        if (CanTouch) _touchRotationView!.TouchEnd(touchPos);
    }

    public void TurnBy(float degrees)
    {
        if (!CanTouch || _touchRotationView == null) return;
        _canDrawGuideLine = true;
        _touchRotationView.TurnBy(degrees);
    }

    public void Tap()
    {
        if (CanTouch) Shoot();
    }

    public void Clear()
    {
        _status = kStatus.Clear;
        _gladViewSubject.OnNext(Unit.Default);
        // The frame loop only skips drawing once the status has changed and does not hide
        // anything, so a line already shown must be hidden here.
        _guideLineManager?.Hide();
        _playerFaceView?.Glad();
    }

    public void ForceDead() => Hit(new HitData(kDead.Blood, Vector3.Zero));

    public void ForceDispose()
    {
        SceneObject.Destroy(_bodyObject);
        // The line may already have gone, for example along with its parent, hence the liveness
        // check.
        if (_guideLineManager != null && _guideLineManager.IsAlive) SceneObject.Destroy(_guideLineManager.SceneObject);
        Dispose();
    }

    public void Dispose() => _disposableBag.Dispose();

    /// <summary>
    /// Holds before PlayStart and after Clear too, so aiming works then; firing also needs the
    /// Playing status, checked in ShootRoutine.
    /// </summary>
    private bool CanTouch => _needShoot && _status != kStatus.Dead;

    private void DrawGuideLine()
    {
        if (_guideLineManager == null) return;
        if (_canDrawGuideLine) _guideLineManager.Draw(GetLinePath(false));
        else _guideLineManager.Hide();
    }

    private void Shoot()
    {
        var routine = ShootRoutine();
        // Runs the routine to its end within the tap, so the bullet's path is published before the
        // guide line flag changes.
        while (routine.MoveNext()) { }
        if (PlayingDataManager.I.HideLineAfterFiring) _canDrawGuideLine = false;
    }

    private IEnumerator ShootRoutine()
    {
        if (_status != kStatus.Playing) yield break;
        // Subscribers run before the next line reads the launcher's position and direction, so a
        // pose they change at once counts in the path.
        _shootViewSubject.OnNext(_gunType);
        var path = GetLinePath(true);
        _bulletLaunchSubject.OnNext(path);
    }

    private void Hit(HitData hitData)
    {
        // Set before any event goes out, so a subscriber reading the status already sees the
        // character as dead.
        _status = kStatus.Dead;
        _guideLineManager?.Hide();
        if (hitData.DeadType == kDead.Explosion)
        {
            _explosionViewSubject.OnNext(hitData.Direction);
        }
        else
        {
            // Only a death without explosion changes the face. ForceDead takes this branch too,
            // with a zero direction.
            _playerFaceView?.Dead();
            _deadViewSubject.OnNext(hitData.Direction);
        }
        // Published last, after the character's own views have been told how it died.
        _deadSubject.OnNext(Unit.Default);
    }

    /// <summary>The guide path for the current aim, as the guide line draws it.</summary>
    internal Vector3[] PredictGuidePath() => GetLinePath(false);

    /// <summary>
    /// Traces from the launcher's current position and direction. True gives the bullet's path and
    /// false the guide line's; without a launcher view the path is empty, so callers must accept
    /// zero points.
    /// </summary>
    private Vector3[] GetLinePath(bool isPenetration)
    {
        if (_bulletLauncherView == null) return Array.Empty<Vector3>();
        return _calcPredictedPath.Execute(_bulletLauncherView.GetLauncherPosition(), _bulletLauncherView.GetForward(),
            MaxReflectionCount, GetLineLayerMask(isPenetration), GetLineIgonreTags(isPenetration));
    }

    /// <summary>
    /// The bullet reflects only off hittable layers and passes through the rest. The guide line
    /// also meets enemies, players, obstacles and boundable objects, where a stop tag can end it:
    /// with an enemy between shooter and wall, the guide can stop at the enemy while the bullet's
    /// path runs on to the wall.
    /// </summary>
    private static int GetLineLayerMask(bool isPenetration) => isPenetration
        ? Layer.BitHittable
        : Layer.BitHittable | Layer.BitEnemy | Layer.BitPlayer | Layer.BitObstacle | Layer.BitBoundable;

    private static string[] GetLineIgonreTags(bool isPenetration) => isPenetration ? Array.Empty<string>() : GuideStopTags;
}
