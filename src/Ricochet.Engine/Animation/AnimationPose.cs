using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Animation;

/// <summary>
/// What a clip poses: bones found by name below the animator's object (the root itself by "" or its name).
/// A clip's writes are gathered while it samples and applied together when it returns, each bone once and only
/// where its local pose changed; a bone set twice in one sample keeps its last value.
/// </summary>
public sealed class AnimationPose
{
    private readonly Transform _root;
    private readonly Dictionary<string, Entry> _bones = new(StringComparer.Ordinal);
    private readonly List<Entry> _touched = new();

    internal AnimationPose(Transform root) => _root = root;

    /// <summary>The bone by name, or null; its transform shows the pose as it was before the current sample.</summary>
    public Transform? Bone(string name) => Find(name).Transform;

    public void SetLocalPosition(string bone, Vector3 position)
    {
        var e = Find(bone);
        if (e.Transform == null) return;
        e.Position = position;
        e.Set |= Parts.Position;
        Touch(e);
    }

    public void SetLocalRotation(string bone, Quaternion rotation)
    {
        var e = Find(bone);
        if (e.Transform == null) return;
        e.Rotation = rotation;
        e.Set |= Parts.Rotation;
        Touch(e);
    }

    /// <summary>Sets a local rotation from Euler angles in degrees (Z, then X, then Y).</summary>
    public void SetLocalEuler(string bone, Vector3 euler) => SetLocalRotation(bone, Rotation.Euler(euler));

    public void SetLocalScale(string bone, Vector3 scale)
    {
        var e = Find(bone);
        if (e.Transform == null) return;
        e.Scale = scale;
        e.Set |= Parts.Scale;
        Touch(e);
    }

    /// <summary>Writes the gathered values to the bones.</summary>
    internal void Apply()
    {
        for (var i = 0; i < _touched.Count; i++)
        {
            var e = _touched[i];
            var t = e.Transform!;
            if (!t.SceneObject.IsDestroyed)
            {
                t.SetLocalPose(
                    (e.Set & Parts.Position) != 0 ? e.Position : t.LocalPosition,
                    (e.Set & Parts.Rotation) != 0 ? e.Rotation : t.LocalRotation,
                    (e.Set & Parts.Scale) != 0 ? e.Scale : t.LocalScale);
            }
            e.Set = Parts.None;
            e.Touched = false;
        }
        _touched.Clear();
    }

    private void Touch(Entry e)
    {
        if (e.Touched) return;
        e.Touched = true;
        _touched.Add(e);
    }

    private Entry Find(string name)
    {
        if (_bones.TryGetValue(name, out var e))
        {
            if (e.Transform == null || !e.Transform.SceneObject.IsDestroyed) return e;
            if (e.Touched) return e;
        }
        var t = name.Length == 0 || name == _root.Name ? _root : _root.FindDeep(name);
        e = new Entry { Transform = t };
        _bones[name] = e;
        return e;
    }

    [Flags]
    private enum Parts : byte
    {
        None = 0,
        Position = 1,
        Rotation = 2,
        Scale = 4,
    }

    private sealed class Entry
    {
        public Transform? Transform;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public Parts Set;
        public bool Touched;
    }
}
