using System.Numerics;
using Jitter2.Dynamics;
using Ricochet.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Ricochet.Engine.Physics;

/// <summary>
/// Puts its object under physics. Every collider on the object and on descendants without a rigid body of their
/// own moves with it (a compound body). A dynamic body is simulated and drives its transform; a kinematic one
/// follows <see cref="MovePosition"/>/<see cref="MoveRotation"/> or its transform and pushes dynamic bodies.
/// Setting the transform from game code teleports the body at the next fixed step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;
    private bool _continuousCollision;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal JRigidBody? Body;
    internal readonly List<Collider> Colliders = new();
    internal long SyncedVersion;
    // The body pose last given to the transform by the write-back, and the transform's version right after it.
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;
    internal long WrittenVersion;
    internal int Depth;
    internal bool DampingDirty = true;
    internal bool HasMovePosition;
    internal Vector3 MovePositionTarget;
    internal bool HasMoveRotation;
    internal Quaternion MoveRotationTarget;
    internal Vector3 PreStepVelocity;
    /// <summary>A kinematic body moved by MovePosition or MoveRotation in the current step: its pose goes back to the transform.</summary>
    internal bool KinematicDriven;
    /// <summary>Fixed steps during which the body is asked to wake again (see <see cref="IsKinematic"/>).</summary>
    internal int WakeSteps;
    /// <summary>Built joints this body is part of, at either end.</summary>
    internal readonly List<Joint> BuiltJoints = new();
    /// <summary>The body's pose was left behind its transform's (see <see cref="CatchUpPose"/>).</summary>
    internal bool PoseDeferred;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            _mass = value;
            UpdateMass();
        }
    }

    /// <summary>A kinematic body ignores forces and gravity; switching it off at run time lets the body fall.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            CatchUpPose();
            _isKinematic = value;
            if (Body == null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (!value) UpdateMass();
            Body.SetActivationState(true);
            // A still kinematic body's island may be put to sleep in the very step that applies this wake-up (its
            // sleep timer keeps running); asking again over the next steps wakes it from that sleep.
            if (!value) WakeSteps = 2;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>Linear drag per second (0: none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); DampingDirty = true; }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); DampingDirty = true; }
    }

    /// <summary>
    /// Continuous collision detection: a fast body is stopped at the first shape its motion in a step would pass,
    /// instead of being found only where the step ends (small, fast bodies can otherwise pass through thin walls).
    /// It costs extra work for bodies while they move fast; off by default.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set { _continuousCollision = value; if (Body != null) Body.EnableCcd = value; }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body != null) Body.AllowedMotion = ToMotionAxes(value); }
    }

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body != null) Body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null) Body.AngularVelocity = value;
        }
    }

    /// <summary>The body's world position (the transform's, while the body is not in the world).</summary>
    public Vector3 Position
    {
        get
        {
            if (Body == null) return Transform.Position;
            CatchUpPose();
            return Body.Position;
        }
        set
        {
            Transform.Position = value;
            if (Body == null) return;
            Body.Position = value;
            SyncedVersion = Transform.Version;
            World?.InvalidateBodyShapes();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (Body == null) return Transform.Rotation;
            CatchUpPose();
            return Body.Orientation;
        }
        set
        {
            Transform.Rotation = value;
            if (Body == null) return;
            Body.Orientation = Transform.Rotation;
            SyncedVersion = Transform.Version;
            World?.InvalidateBodyShapes();
        }
    }

    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next fixed step. A kinematic body travels there
    /// with the matching velocity (pushing what it meets); a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        HasMovePosition = true;
        MovePositionTarget = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next fixed step (as <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveRotationTarget = Quaternion.Normalize(rotation);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                Body.AddForce(force);
                break;
            case ForceMode.Acceleration:
                Body.AddForce(force * _mass);
                break;
            case ForceMode.Impulse:
                Body.Velocity = (Vector3)Body.Velocity + ApplyAllowed(force / _mass, linear: true);
                Body.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                Body.Velocity = (Vector3)Body.Velocity + ApplyAllowed(force, linear: true);
                Body.SetActivationState(true);
                break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                Body.Torque = (Vector3)Body.Torque + torque;
                Body.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                Body.AngularVelocity = (Vector3)Body.AngularVelocity + ApplyAllowed(torque * World!.FixedDeltaTime, linear: false);
                Body.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                var inverse = Body.Data.InverseInertiaWorld;
                Vector3 change = Jitter2.LinearMath.JVector.Transform(torque, inverse);
                Body.AngularVelocity = (Vector3)Body.AngularVelocity + ApplyAllowed(change, linear: false);
                Body.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                Body.AngularVelocity = (Vector3)Body.AngularVelocity + ApplyAllowed(torque, linear: false);
                Body.SetActivationState(true);
                break;
        }
    }

    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).AddRigidbody(this);

    protected internal override void OnDisable() => World?.RemoveRigidbody(this);

    internal void ApplySettings(JRigidBody body)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = ToMotionAxes(_constraints);
        body.EnableCcd = _continuousCollision;
        body.Tag = this;
        body.Friction = 0.6f;
        body.Restitution = 0f;
        if (!_isKinematic)
        {
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
        }
        DampingDirty = true;
    }

    /// <summary>Moves a body whose pose was left behind (see <see cref="PoseDeferred"/>) to its transform's pose.</summary>
    internal void CatchUpPose()
    {
        if (!PoseDeferred || Body == null) return;
        PoseDeferred = false;
        var t = Transform;
        var version = t.Version;
        if (version == SyncedVersion) return;
        Body.Position = t.Position;
        Body.Orientation = t.Rotation;
        SyncedVersion = version;
        World?.InvalidateBodyShapes();
    }

    internal void KeepState()
    {
        if (Body == null) return;
        _velocity = Body.Velocity;
        _angularVelocity = Body.AngularVelocity;
    }

    internal void UpdateDamping(float dt)
    {
        if (Body == null) return;
        DampingDirty = false;
        Body.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    internal void UpdateMass() => Body?.SetMassInertia(_mass);

    private Vector3 ApplyAllowed(Vector3 v, bool linear)
    {
        var c = _constraints;
        if (linear)
        {
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        }
        else
        {
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0f;
        }
        return v;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
