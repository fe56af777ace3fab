using System.Numerics;
using App.Core.Manager;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace App.Game.View;

/// <summary>
/// Turns the shooter's rotation target about its parent's X axis as the finger drags sideways (0.7° per pixel, at
/// most 20° per event), mirrors the shooter through its <see cref="IPlayerReflectView"/> when the aim crosses the
/// vertical, and keeps the aim in the playing data so that a retry starts from it. Found on the shooter only.
/// </summary>
public class TouchRotationView : Component
{
    /// <summary>Degrees per pixel of horizontal travel.</summary>
    public const float DegreesPerPixel = 0.7f;
    /// <summary>Greatest turn of one drag event, in degrees.</summary>
    public const float MaxStep = 20.0f;
    /// <summary>Turn accumulated before the mirroring test runs, in degrees.</summary>
    public const float ReflectCheckAmount = 0.1f;
    /// <summary>
    /// Slack on the yaw thresholds (90° and 270°). The yaw read back from a pitch past the vertical is nominally exactly
    /// on the threshold, and rounding near the vertical can put it a hair on the wrong side; missing the switch there
    /// would fold the pitch back without mirroring and make the aim jump.
    /// </summary>
    public const float YawTolerance = 0.5f;

    /// <summary>The part that turns when aiming; the component's own object when not set.</summary>
    internal Transform? _rotationTarget;

    private Vector3 _prevTouchPos;
    private IPlayerReflectView? _playerReflectView;
    private bool _needStartReflect;
    private float _addAngleAmount;

    /// <summary>The shooter must start mirrored.</summary>
    public bool NeedStartReflect => _needStartReflect;

    /// <summary>Turn accumulated since creation or the last mirroring switch (degrees, absolute values).</summary>
    public float AddAngleAmount => _addAngleAmount;

    private Transform Target => _rotationTarget ?? Transform;

    protected override void Awake() => _playerReflectView = GetComponent<IPlayerReflectView>();

    protected override void Start()
    {
        _playerReflectView ??= GetComponent<IPlayerReflectView>();
        if (_playerReflectView == null) Engine.Log.Error("[TouchRotationView] " + Name + " has no reflect view; it never mirrors");
        _playerReflectView?.Setup(_needStartReflect);
        var data = PlayingDataManager.I;
        if (data.NeedUsePrevRotationData && data.PrevLocalRotation.LengthSquared() < 1e-6f)
        {
            // A retry before any aim was saved: the all-zero rotation is no pose, keep the scene's.
            Engine.Log.Warning("[TouchRotationView] no saved aim to restore; " + Name + " keeps its scene pose");
        }
        else if (data.NeedUsePrevRotationData)
        {
            Target.LocalRotation = data.PrevLocalRotation;
            if (data.PrevIsReflect) _playerReflectView?.On();
            else _playerReflectView?.Off();
        }
        SaveRotationData();
    }

    /// <summary>Remembers the drag's starting point.</summary>
    public virtual void TouchStart(Vector3 touchPos) => _prevTouchPos = touchPos;

    /// <summary>Turns the rotation target by the horizontal travel since the previous touch event.</summary>
    public virtual void TouchMove(Vector3 touchPos)
    {
        var leftward = touchPos.X < _prevTouchPos.X;
        var step = MathF.Min(MathF.Abs(touchPos.X - _prevTouchPos.X) * DegreesPerPixel, MaxStep);
        _prevTouchPos = touchPos;
        Turn(step, leftward);
    }

    /// <summary>
    /// Turns as a drag event of that many degrees would (negative: as a drag to the left), through the same step limit,
    /// mirroring and saving: the desktop's keys, stick and wheel aim with it.
    /// </summary>
    public virtual void TurnBy(float degrees) => Turn(MathF.Min(MathF.Abs(degrees), MaxStep), degrees < 0f);

    private void Turn(float step, bool leftward)
    {
        _addAngleAmount += step;
        var angle = leftward ? -step : step;
        var isReflect = _playerReflectView?.IsReflect ?? false;
        if (isReflect) angle = -angle;

        var target = Target;
        target.LocalRotation = Quaternion.Normalize(Rotation.Euler(angle, 0f, 0f) * target.LocalRotation);

        if (_addAngleAmount >= ReflectCheckAmount)
        {
            var yaw = target.EulerAngles.Y;
            if (isReflect && yaw <= 90.0f + YawTolerance)
            {
                _playerReflectView!.Off();
                _addAngleAmount = 0f;
            }
            else if (!isReflect && yaw >= 270.0f - YawTolerance && _playerReflectView != null)
            {
                _playerReflectView.On();
                _addAngleAmount = 0f;
            }
            target.LocalEulerAngles = new Vector3(target.LocalEulerAngles.X, 0f, 0f);
        }
        SaveRotationData();
    }

    /// <summary>Ending a drag changes nothing.</summary>
    public virtual void TouchEnd(Vector3 touchPos) { }

    /// <summary>Asks the shooter to start mirrored.</summary>
    public virtual void SetNeedStartReflect() => _needStartReflect = true;

    /// <summary>Stores the aim and the mirrored state in the playing data.</summary>
    public void SaveRotationData() =>
        PlayingDataManager.I.SetPrevRotationData(Target.LocalRotation, _playerReflectView?.IsReflect ?? false);
}
