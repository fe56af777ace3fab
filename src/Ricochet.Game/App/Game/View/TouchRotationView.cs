using System.Numerics;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>
/// Turns the shooter's rotation target as the finger drags sideways: each move turns it about its local X axis by
/// the horizontal travel since the previous touch event. Found on the shooter only; enemies have none.
/// </summary>
public class TouchRotationView : Component
{
    /// <summary>The part that turns when aiming; the component's own object when not set.</summary>
    internal Transform? _rotationTarget;

    /// <summary>Degrees turned per pixel of horizontal travel.</summary>
    internal float _RotationSpeed = 0.3f;

    private Vector3 _prevTouchPos;
    private bool _needStartReflect;

    /// <summary>The shooter must start mirrored.</summary>
    public bool NeedStartReflect => _needStartReflect;

    /// <summary>Remembers the drag's starting point; the next move turns relative to it.</summary>
    public virtual void TouchStart(Vector3 touchPos) => _prevTouchPos = touchPos;

    /// <summary>Turns the rotation target by the horizontal travel since the previous touch event.</summary>
    public virtual void TouchMove(Vector3 touchPos)
    {
        var dx = touchPos.X - _prevTouchPos.X;
        _prevTouchPos = touchPos;
        if (dx == 0f) return;
        var target = _rotationTarget ?? Transform;
        target.LocalRotation = Quaternion.Normalize(
            target.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, dx * _RotationSpeed * MathF.PI / 180f));
    }

    /// <summary>Ending a drag changes nothing.</summary>
    public virtual void TouchEnd(Vector3 touchPos) { }

    /// <summary>Asks the shooter to start mirrored.</summary>
    public virtual void SetNeedStartReflect() => _needStartReflect = true;
}
