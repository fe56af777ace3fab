using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Animation;

/// <summary>What a clip poses: bones found by name below the animator's object (the root itself by "" or its name).</summary>
public sealed class AnimationPose
{
    private readonly Transform _root;
    private readonly Dictionary<string, Transform?> _bones = new();

    internal AnimationPose(Transform root) => _root = root;

    public Transform? Bone(string name)
    {
        if (_bones.TryGetValue(name, out var t) && (t == null || !t.SceneObject.IsDestroyed)) return t;
        t = name.Length == 0 || name == _root.Name ? _root : _root.FindDeep(name);
        _bones[name] = t;
        return t;
    }

    public void SetLocalPosition(string bone, Vector3 position)
    {
        var t = Bone(bone);
        if (t != null) t.LocalPosition = position;
    }

    public void SetLocalRotation(string bone, Quaternion rotation)
    {
        var t = Bone(bone);
        if (t != null) t.LocalRotation = rotation;
    }

    /// <summary>Sets a local rotation from Euler angles in degrees (Z, then X, then Y).</summary>
    public void SetLocalEuler(string bone, Vector3 euler) => SetLocalRotation(bone, Rotation.Euler(euler));

    public void SetLocalScale(string bone, Vector3 scale)
    {
        var t = Bone(bone);
        if (t != null) t.LocalScale = scale;
    }
}
