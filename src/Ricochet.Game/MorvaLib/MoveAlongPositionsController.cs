using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Mathematics;

namespace MorvaLib;

/// <summary>
/// Moves its object along a list of points at a constant speed. Overshoot at a corner is carried into the
/// following segments, so the speed along the polyline is exact whatever the step length. Steps once per frame,
/// or in the fixed step through the object's rigid body with <see cref="_UsePhysicsBody"/>.
/// </summary>
public sealed class MoveAlongPositionsController : Component
{
    public enum kLoopMode
    {
        None = 0,
        Loop = 1,
        Reverse = 2,
    }

    /// <summary>Points are world positions; false: local positions relative to the parent.</summary>
    public bool _UseWorld = true;
    /// <summary>Move through the object's rigid body in the fixed step.</summary>
    public bool _UsePhysicsBody;
    public float Speed = 5f;
    public bool NeedForward;
    public kLoopMode _LoopMode = kLoopMode.None;
    public float _SmoothForward = 0.5f;
    public Vector3 _ForwardUpwards = Vector3.UnitY;
    /// <summary>Keep the current height and move in x and z only.</summary>
    public bool _IgnoreY;
    public bool _ReverseStart;

    /// <summary>Fired when motion ends at the last point, and when a list turns out to hold nothing to travel.</summary>
    public Action? DelegateOnReached;
    /// <summary>Fired at each turn in <see cref="kLoopMode.Reverse"/>: false at the last point, true at the first.</summary>
    public Action<bool>? DelegateOnReverse;

    private float _mElapsedMoveTime;
    private float _mTotalMoveTime;
    private Vector3[]? _mTargetPositions;
    private Vector3 _mFromPosition;
    private bool _mIsPlaying;
    private int _mCurrentTargetPositionIndex;
    private bool _mIsDirectionPlus = true;
    private Rigidbody? _mPhysicsBody;

    public int CurrentTargetPositionIndex => _mCurrentTargetPositionIndex;

    public bool IsPlaying => _mIsPlaying;

    /// <summary>The last point of the list ((0, 0, 0) while none is stored).</summary>
    public Vector3 ReachPoint => _mTargetPositions is { Length: > 0 } p ? p[^1] : Vector3.Zero;

    /// <summary>In rigid-body mode the body's velocity; otherwise zero.</summary>
    public Vector3 Velocity => PhysicsBody?.Velocity ?? Vector3.Zero;

    private Rigidbody? PhysicsBody
    {
        get
        {
            if (!_UsePhysicsBody) return null;
            if (_mPhysicsBody == null || !_mPhysicsBody.IsAlive) _mPhysicsBody = GetComponent<Rigidbody>();
            return _mPhysicsBody;
        }
    }

    protected override void Awake()
    {
        if (_UsePhysicsBody) _mPhysicsBody = GetComponent<Rigidbody>();
    }

    public void SetPositions(Vector3[]? positions)
    {
        positions ??= Array.Empty<Vector3>();
        if (_ReverseStart)
        {
            var copy = (Vector3[])positions.Clone();
            Array.Reverse(copy);
            positions = copy;
        }
        _mTargetPositions = positions;
        Reset();
        if (NeedForward && _mTargetPositions is { Length: >= 2 } stored) TurnTowards(stored[1]);
    }

    public void Play()
    {
        if (_mTargetPositions != null) _mIsPlaying = true;
    }

    public void Stop()
    {
        _mIsPlaying = false;
        var body = PhysicsBody;
        if (body != null) body.Velocity = Vector3.Zero;
    }

    public void Pause() => _mIsPlaying = false;

    public void Resume() => Play();

    public void Restart()
    {
        Reset();
        Play();
    }

    /// <summary>Begins the list afresh from the object's current position; leading points on that position are skipped.</summary>
    public void Reset()
    {
        _mCurrentTargetPositionIndex = 0;
        _mIsDirectionPlus = true;
        _mFromPosition = CurrentPosition;
        var points = _mTargetPositions;
        var d = 0f;
        if (points is { Length: > 0 })
        {
            d = Vector3.Distance(_mFromPosition, points[0]);
            while (!(d > 0f))
            {
                _mCurrentTargetPositionIndex++;
                if (_mCurrentTargetPositionIndex >= points.Length) break;
                d = Vector3.Distance(_mFromPosition, points[_mCurrentTargetPositionIndex]);
            }
        }
        if (points != null && _mCurrentTargetPositionIndex < points.Length)
        {
            _mElapsedMoveTime = 0f;
            _mTotalMoveTime = d / Speed;
            return;
        }
        _mTargetPositions = null;
        _mIsPlaying = false;
        DelegateOnReached?.Invoke();
    }

    public void SetSpeed(float speed) => Speed = speed;

    public float GetSpeed() => Speed;

    /// <summary>The current position followed by the points still ahead, from the current index to the end.</summary>
    public Vector3[] GetRestPositions()
    {
        var points = _mTargetPositions;
        var start = Math.Clamp(_mCurrentTargetPositionIndex, 0, points?.Length ?? 0);
        var rest = new Vector3[1 + (points?.Length ?? 0) - start];
        rest[0] = CurrentPosition;
        if (points != null) Array.Copy(points, start, rest, 1, points.Length - start);
        return rest;
    }

    protected override void Update()
    {
        if (!_UsePhysicsBody) StepMotion(Engine.Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (_UsePhysicsBody) StepMotion(Engine.Time.DeltaTime);
    }

    private Vector3 CurrentPosition => _UseWorld ? Transform.Position : Transform.LocalPosition;

    private void StepMotion(float deltaTime)
    {
        var points = _mTargetPositions;
        if (!_mIsPlaying || points == null || points.Length == 0) return;
        _mElapsedMoveTime += deltaTime;
        var t = _mElapsedMoveTime / _mTotalMoveTime;
        var c = Math.Clamp(_mCurrentTargetPositionIndex, 0, points.Length - 1);
        var stopped = false;
        Vector3 p;
        if (t < 1f)
        {
            p = _mFromPosition + (points[c] - _mFromPosition) * Math.Clamp(t, 0f, 1f);
        }
        else
        {
            var e = (t - 1f) * Vector3.Distance(points[c], _mFromPosition);
            p = float.IsNaN(e) ? new Vector3(float.NaN) : CarryOvershoot(points, c, e, out stopped);
        }

        if (NeedForward) TurnTowards(p);
        if (float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)) return;
        Place(p);
        if (stopped) DelegateOnReached?.Invoke();
    }

    private Vector3 CarryOvershoot(Vector3[] points, int c, float e, out bool stopped)
    {
        stopped = false;
        var last = points.Length - 1;
        // A list whose segments have no length at all would turn forever: two idle laps end the step.
        var idleTurns = 0;
        while (true)
        {
            int n;
            if (_mIsDirectionPlus)
            {
                if (c < last) n = c + 1;
                else if (_LoopMode == kLoopMode.Loop) n = 0;
                else if (_LoopMode == kLoopMode.Reverse)
                {
                    _mIsDirectionPlus = false;
                    DelegateOnReverse?.Invoke(false);
                    n = c - 1;
                }
                else
                {
                    _mIsPlaying = false;
                    stopped = true;
                    return points[last];
                }
            }
            else if (c > 0) n = c - 1;
            else
            {
                _mIsDirectionPlus = true;
                DelegateOnReverse?.Invoke(true);
                c = Math.Clamp(_mCurrentTargetPositionIndex, 0, last);
                n = c + 1;
            }
            n = Math.Clamp(n, 0, last);

            _mCurrentTargetPositionIndex = n;
            var s = Vector3.Distance(points[n], points[c]);
            if (s > e)
            {
                var p = points[c] + (points[n] - points[c]) * Math.Clamp(e / s, 0f, 1f);
                _mFromPosition = p;
                _mTotalMoveTime = Vector3.Distance(points[n], p) / Speed;
                _mElapsedMoveTime = 0f;
                return p;
            }
            idleTurns = s > 0f ? 0 : idleTurns + 1;
            Place(points[n]);
            _mFromPosition = points[n];
            e -= s;
            c = n;
            if (idleTurns > 2 * points.Length + 2)
            {
                _mTotalMoveTime = float.PositiveInfinity;
                _mElapsedMoveTime = 0f;
                return points[n];
            }
        }
    }

    private void TurnTowards(Vector3 q)
    {
        var dir = q - CurrentPosition;
        if (dir.LengthSquared() < 1e-10f) return;
        if (!_UseWorld && Transform.Parent != null) dir = Transform.Parent.TransformDirection(dir);
        var target = Rotation.LookRotation(dir, _ForwardUpwards);
        var rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, target, _SmoothForward));
        var body = PhysicsBody;
        if (body != null) body.MoveRotation(rotation);
        else Transform.Rotation = rotation;
    }

    private void Place(Vector3 p)
    {
        if (_IgnoreY) p.Y = CurrentPosition.Y;
        var body = PhysicsBody;
        if (_UseWorld)
        {
            if (body != null) body.MovePosition(p);
            else Transform.Position = p;
            return;
        }
        if (body == null)
        {
            Transform.LocalPosition = p;
            return;
        }
        // Local points are relative to the parent: the body moves to their world position.
        body.MovePosition(Transform.Parent != null ? Transform.Parent.TransformPoint(p) : p);
    }
}
