using System.Numerics;
using System.Runtime.CompilerServices;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, with ordered children.
/// World values are derived from the parent chain and cached until something above changes.
/// A negative scale mirrors everything below it. The world rotation stays a proper rotation: below a mirrored parent a
/// child's local turn is seen through the mirror (turns about the mirror's own axis kept, the others reversed), so the
/// world matrix is always the world scale's reflection followed by <see cref="Rotation"/>, and a shape posed from the
/// world rotation and the absolute world scale (a physics body) lies exactly where the mirrored mesh is drawn.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    // Stamps come from one counter shared by every transform, so that a later change anywhere is always greater.
    private static long s_lastStamp;
    private long _stamp = Interlocked.Increment(ref s_lastStamp);

    // Counts every change of any transform's parent (the physics write-back keeps its bodies in order of depth).
    private static long s_hierarchyEpoch;

    // A dirty transform has only dirty descendants: a world pose is computed from its parent's, made clean first.
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    // No scale anywhere up the chain (every local scale exactly one): the world matrix is a turn and an offset.
    private bool _unscaled;
    private bool _inverseDirty = true;
    private Matrix4x4 _worldToLocal;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public Transform? Parent { get => _parent; set => SetParent(value, true); }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The topmost transform of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// Changes (always to a greater value) on every change of this transform or any ancestor; cheap change detection.
    /// It is the latest change stamp along the parent chain, so reading it walks up to the root.
    /// </summary>
    public long Version
    {
        get
        {
            var v = _stamp;
            for (var p = _parent; p != null; p = p._parent)
            {
                if (p._stamp > v) v = p._stamp;
            }
            return v;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathematics.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Mathematics.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _localToWorld.Translation; }
        set => LocalPosition = LocalPositionOf(value);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => LocalRotation = LocalRotationOf(value);
    }

    // The local pose that puts this transform at a world position or rotation under its parent.
    private Vector3 LocalPositionOf(Vector3 world) => _parent == null ? world : _parent.InverseTransformPoint(world);

    private Quaternion LocalRotationOf(Quaternion world) =>
        _parent == null ? world : Reflected(Quaternion.Inverse(_parent.Rotation) * world, _parent.LossyScale);

    public Vector3 EulerAngles
    {
        get => Mathematics.Rotation.ToEuler(Rotation);
        set => Rotation = Mathematics.Rotation.Euler(value);
    }

    /// <summary>World scale, ignoring any shear that rotated non-uniform parents introduce.</summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return _lossyScale; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathematics.Rotation.LookRotation(value);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (_inverseDirty)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>Sets the local position, rotation and scale at once; nothing is marked changed when all three are as they were.</summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        rotation = Quaternion.Normalize(rotation);
        if (position == _localPosition && rotation == _localRotation && scale == _localScale) return;
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
    }

    /// <summary>Sets the world position and rotation at once, each worked out exactly as its own setter would.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both from the parent's pose alone, so the transform is marked changed once.
        _localPosition = LocalPositionOf(position);
        _localRotation = Quaternion.Normalize(LocalRotationOf(rotation));
        MarkDirty();
    }

    /// <summary>
    /// Sets the world position and rotation a rigid body reports. Under a parent chain without scale the local pose is
    /// the parent's world turn undone on the offset from it, with no matrix inverse (the result may differ from
    /// <see cref="SetPositionAndRotation"/>'s in the last bits); under scaled parents it is worked out as there.
    /// </summary>
    internal void SetBodyPose(Vector3 position, Quaternion rotation)
    {
        var parent = _parent;
        if (parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            parent.UpdateWorld();
            if (parent._unscaled)
            {
                var undo = Quaternion.Conjugate(parent._worldRotation);
                _localPosition = Vector3.Transform(position - parent._localToWorld.Translation, undo);
                _localRotation = Quaternion.Normalize(undo * rotation);
            }
            else
            {
                _localPosition = LocalPositionOf(position);
                _localRotation = Quaternion.Normalize(LocalRotationOf(rotation));
            }
        }
        MarkDirty();
    }

    /// <summary>Changes whenever any transform anywhere is given another parent or none.</summary>
    internal static long HierarchyEpoch => Interlocked.Read(ref s_hierarchyEpoch);

    /// <summary>Rotates by Euler angles, about local axes (<paramref name="local"/>) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool local = true)
    {
        var q = Mathematics.Rotation.Euler(eulerDegrees);
        if (local) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathematics.Rotation.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = Mathematics.Rotation.LookRotation(dir, up);
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept
    /// (the local values are recomputed); without it the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        Interlocked.Increment(ref s_hierarchyEpoch);
        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;
        _parent?._children.Remove(this);
        if (_parent == null) oldScene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            (oldScene ?? SceneObject.Engine.Scenes.ActiveScene).AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Reflected(Quaternion.Inverse(parent.Rotation) * worldRot, parent.LossyScale));
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }

        MarkDirty();
        SceneObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    public int GetSiblingIndex() => _parent == null ? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.Name == part) { next = c; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    internal void DetachForDestroy()
    {
        Interlocked.Increment(ref s_hierarchyEpoch);
        _parent?._children.Remove(this);
        _parent = null;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// <paramref name="q"/> seen through the axis flips of a parent scale whose components have the given signs (its own
    /// inverse). No flip, the common case, leaves it as it is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Quaternion Reflected(Quaternion q, Vector3 parentScale)
    {
        if (parentScale.X >= 0f && parentScale.Y >= 0f && parentScale.Z >= 0f) return q;
        var sx = parentScale.X < 0f ? -1f : 1f;
        var sy = parentScale.Y < 0f ? -1f : 1f;
        var sz = parentScale.Z < 0f ? -1f : 1f;
        return new Quaternion(q.X * sy * sz, q.Y * sx * sz, q.Z * sx * sy, q.W);
    }

    private void MarkDirty()
    {
        _stamp = Interlocked.Increment(ref s_lastStamp);
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._worldDirty) continue;
            c._worldDirty = true;
            c._inverseDirty = true;
            c.MarkChildrenDirty();
        }
    }

    // Runs for every world read after a change, from the first frame on: compiled optimised straight away.
    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // Scale, then rotation, then translation, written straight into one matrix.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.Translation = _localPosition;
        var parent = _parent;
        if (parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
            _unscaled = s == Vector3.One;
        }
        else
        {
            parent.UpdateWorld();
            _localToWorld = local * parent._localToWorld;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * Reflected(_localRotation, parent._lossyScale));
            _lossyScale = parent._lossyScale * _localScale;
            _unscaled = parent._unscaled && s == Vector3.One;
        }
        _worldDirty = false;
        _inverseDirty = true;
    }
}
