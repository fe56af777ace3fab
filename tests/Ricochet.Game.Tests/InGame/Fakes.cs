/*
 * Test doubles that let in-game tests run presenters without real input, physics or UI. Data flows
 * in two directions: calls made by the code under test are kept as strings, counters or flags for
 * the test to read, while events travel the other way through R3 subjects that the test pushes by
 * hand. A subject delivers to its subscribers inside OnNext, so a reaction that needs no frame can
 * be asserted on the next line. Among the subclasses of real views, the guide line still runs its
 * base code after recording; the others replace it entirely.
 */
using System.Numerics;
using App.Game.Const;
using App.Game.Service;
using App.Game.View;
using MorvaLib.Const;
using MorvaLib.View;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;

namespace Ricochet.Game.Tests.InGame;

/// <summary>A path straight along the launcher's forward direction, two units long; counts its calls.</summary>
internal sealed class FakePathService : ICalcPredictedPathService
{
    public readonly List<(int Mask, string[] Tags)> Calls = new();

    /// <summary>
    /// Ignores maxReflectionCount, so the path has two points and no bends. The direction is not
    /// normalized: the length is two only for a unit vector, as in (-2,0,0) along UnitX, which ends
    /// at (0,0,0).
    /// </summary>
    public Vector3[] Execute(Vector3 origin, Vector3 direction, int maxReflectionCount, int layerMask, string[] ignoreTags)
    {
        Calls.Add((layerMask, ignoreTags));
        return new[] { origin, origin + direction * 2f };
    }
}

internal sealed class FakeLauncher : Component, IBulletLauncherView
{
    public Vector3 GetLauncherPosition() => Transform.Position;
    /// <summary>
    /// Fixed to +X whatever the object's rotation, so turning the shooter does not change the aim,
    /// while the position above does follow the transform.
    /// </summary>
    public Vector3 GetForward() => Vector3.UnitX;
}

internal sealed class FakeHitView : Component, IPlayerHitAnythingView
{
    private readonly Subject<HitData> _hit = new();
    public Observable<HitData> ObservableOnHit => _hit;
    /// <summary>
    /// Runs the subscribers before it returns. A subject stores nothing, so a hit sent before the
    /// presenter subscribes is lost.
    /// </summary>
    public void OnHit(HitData hitData) => _hit.OnNext(hitData);
}

internal sealed class FakeFace : Component, IPlayerFaceView
{
    public readonly List<string> Calls = new();
    public void Glad() => Calls.Add("glad");
    public void Dead() => Calls.Add("dead");
}

/// <summary>Records what its presenter shows.</summary>
internal sealed class FakeBehaviour : Component, IPlayerBehaviourView
{
    public readonly List<string> Events = new();

    /// <summary>
    /// The subscriptions are not kept, so they last as long as the view's streams. Passing the same
    /// view twice would record its events twice.
    /// </summary>
    public void SetPlayerView(IStageTargetView view)
    {
        view.ObservableShootView.Subscribe(g => Events.Add("shoot:" + g));
        view.ObservableGladView.Subscribe(_ => Events.Add("glad"));
        view.ObservableDeadView.Subscribe(d => Events.Add("dead:" + d));
        view.ObservableExplosionView.Subscribe(d => Events.Add("explosion:" + d));
    }
}

/// <summary>
/// Only X is recorded, and a whole number prints without decimals: a touch at 110 gives
/// "start:110". The base class is not called, so nothing rotates.
/// </summary>
internal sealed class RecordingTouchRotation : TouchRotationView
{
    public readonly List<string> Calls = new();
    public override void TouchStart(Vector3 touchPos) => Calls.Add("start:" + touchPos.X);
    public override void TouchMove(Vector3 touchPos) => Calls.Add("move:" + touchPos.X);
    public override void TouchEnd(Vector3 touchPos) => Calls.Add("end:" + touchPos.X);
    public override void SetNeedStartReflect() => Calls.Add("reflect");
}

internal sealed class FakeReflect : Component, IPlayerReflectView
{
    public bool IsReflect { get; private set; }
    public void Setup(bool needReflect) => IsReflect = needReflect;
    public void On() => IsReflect = true;
    public void Off() => IsReflect = false;
}

internal sealed class RecordingGuideLine : GuideLineManager
{
    public int DrawCount;
    public int HideCount;
    public bool IsShown;
    /// <summary>
    /// Counts and sets the flag before the base call, so the record stands even if the real drawing
    /// throws. A repeated Draw raises the count again though the line is already shown.
    /// </summary>
    public override void Draw(Vector3[] path) { DrawCount++; IsShown = true; base.Draw(path); }
    public override void Hide() { HideCount++; IsShown = false; base.Hide(); }
}

internal sealed class FakeStageView : Component, IStageView
{
    public readonly List<string> Calls = new();
    public Vector3 PlayerPosition = new(-2f, 0f, 0f);
    public bool NeedReflect { get; set; }
    public readonly List<Transform> EnemyStands = new();
    public readonly List<Transform> RescuerStands = new();
    public Transform transform => Transform;
    public kGun GunType => kGun.Normal;
    /// <summary>
    /// Searches from this view's own scene object, so enemies authored as children of the stage are
    /// found there.
    /// </summary>
    public T[] GetComponentsInChildren<T>() where T : class => SceneObject.GetComponentsInChildren<T>();
    public void PlayStart() => Calls.Add("play");
    public void TouchStart() => Calls.Add("touch");
    public void WillShoot() => Calls.Add("shoot");
    public Vector3 GetPlayerPosition() => PlayerPosition;
    public bool GetNeedPlayerReflect() => NeedReflect;
    /// <summary>
    /// Copies the list, so stands must be added before the caller asks for them; later additions do
    /// not show up in an array already handed out.
    /// </summary>
    public Transform[] GetEnemyStandTransforms() => EnemyStands.ToArray();
    public Transform[] GetRescuerStandTransforms() => RescuerStands.ToArray();
    /// <summary>
    /// Destroys the whole scene object, and not just this component.
    /// </summary>
    public void Dispose() => SceneObject.Destroy(SceneObject);
}

internal sealed class FakeRescuer : Component, IRescuerView
{
    private readonly Subject<Unit> _dead = new();
    public Observable<Unit> ObservableOnDead => _dead;
    /// <summary>
    /// The hit data is ignored: any hit kills, and a second hit reports a second death.
    /// </summary>
    public void OnHitAnything(HitData hitData) => _dead.OnNext(Unit.Default);
}

internal sealed class FakeBullet : Component, IBulletView
{
    public readonly Subject<Collider> Hits = new();
    public readonly Subject<Unit> End = new();
    public readonly List<string> Calls = new();
    public kDead DeadType { get; set; } = kDead.Blood;
    public Vector3 Position => Transform.Position;
    public Vector3 Forward { get; set; } = Vector3.UnitX;
    public bool IsNeedBound { get; set; }
    public Observable<Collider> ObservableOnHit => Hits;
    public Observable<Unit> ObservableOnHitNothing => End;
    public Vector3[]? Path;
    public void Launch(Vector3[] path) { Path = path; Calls.Add("launch"); }
    /// <summary>
    /// Returns the whole launched path however far the bullet has come, and an empty array before
    /// Launch.
    /// </summary>
    public Vector3[] GetRestPath() => Path ?? Array.Empty<Vector3>();
    public void ShowHitEffect(Vector3 point) => Calls.Add("effect");
    public void Bound(Collider hitShape) => Calls.Add("bound");
    public void Dispose() { Calls.Add("dispose"); SceneObject.Destroy(SceneObject); }
}

internal sealed class FakeUserInput : IUserInput
{
    public readonly Subject<TouchData> Began = new();
    public readonly Subject<TouchData> Moved = new();
    public readonly Subject<TouchData> Ended = new();
    public Observable<TouchData> OnTouchBegan => Began;
    public Observable<TouchData> OnTouchMoved => Moved;
    public Observable<TouchData> OnTouchEnd => Ended;
    /// <summary>
    /// Completes on subscription without a value, so no flick ever reaches the code under test.
    /// </summary>
    public Observable<FlickData> OnFlick => Observable.Empty<FlickData>();

    /// <summary>Finger down, <paramref name="moves"/> move events, finger up.</summary>
    public void Touch(int moves, bool onUI = false, float x = 100f)
    {
        // Touch(3) sends down at 100, moves at 101, 102 and 103, then up at 103. With zero moves
        // the loop is skipped and the finger lifts where it landed. No frame runs between the
        // events.
        Began.OnNext(new TouchData(new Vector3(x, 0, 0), onUI));
        for (var i = 1; i <= moves; i++) Moved.OnNext(new TouchData(new Vector3(x + i, 0, 0), onUI));
        Ended.OnNext(new TouchData(new Vector3(x + moves, 0, 0), onUI));
    }
}

internal sealed class RecordingOutGame : UIOutGameView
{
    public readonly List<string> Calls = new();
    public override void Show() => Calls.Add("show");
    public override void Hide() => Calls.Add("hide");
    public override void ShowRetry() => Calls.Add("retry");
}

internal sealed class RecordingTutorial : TutorialFingerView
{
    public readonly List<string> Calls = new();
    public override void Show() => Calls.Add("show");
    public override void Hide() => Calls.Add("hide");
}
