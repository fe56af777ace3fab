using System.Numerics;
using MorvaLib.Extensions;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;

namespace MorvaLib;

/// <summary>
/// Switches a rigged character between its animation and a physics ragdoll. The limbs are every rigid body and
/// collision shape on active objects below this one (those on this object itself are left alone: they belong to the
/// whole body). Animated, the limbs are kinematic and their shapes off; as a ragdoll they are simulated and solid.
/// </summary>
public class RagdollToggle : Component
{
    /// <summary>The mode applied when the component is created.</summary>
    internal bool _isRagdoll;

    /// <summary>The character's animation controller, switched off while the ragdoll runs.</summary>
    internal Animator? _animator;

    private Rigidbody[] _rigidbodies = Array.Empty<Rigidbody>();
    private Collider[] _colliders = Array.Empty<Collider>();

    /// <summary>The ragdoll is on.</summary>
    public bool IsRagdoll => _isRagdoll;

    /// <summary>The limb bodies collected when the component was created.</summary>
    public IReadOnlyList<Rigidbody> Rigidbodies => _rigidbodies;

    /// <summary>The limb shapes collected when the component was created.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    protected override void Awake()
    {
        _rigidbodies = SceneObject.GetComponentsInActiveChildren<Rigidbody>().Where(b => b.SceneObject != SceneObject).ToArray();
        _colliders = SceneObject.GetComponentsInActiveChildren<Collider>().Where(c => c.SceneObject != SceneObject).ToArray();
        SetRagdoll(_isRagdoll);
    }

    /// <summary>Ragdoll on (limbs simulated and solid, animation off) or off (limbs kinematic, shapes off, animation on).</summary>
    public void SetRagdoll(bool enable)
    {
        _isRagdoll = enable;
        for (var i = 0; i < _rigidbodies.Length; i++)
        {
            if (_rigidbodies[i].IsAlive) _rigidbodies[i].IsKinematic = !enable;
        }
        for (var i = 0; i < _colliders.Length; i++)
        {
            if (_colliders[i].IsAlive) _colliders[i].Enabled = enable;
        }
        if (_animator != null && _animator.IsAlive) _animator.Enabled = !enable;
    }

    /// <summary>Switches the ragdoll on.</summary>
    public void On() => SetRagdoll(true);

    /// <summary>Back to the animation.</summary>
    public void Off() => SetRagdoll(false);

    /// <summary>Applies the same force to every limb body.</summary>
    public void AddForce(Vector3 force, ForceMode mode)
    {
        for (var i = 0; i < _rigidbodies.Length; i++)
        {
            if (_rigidbodies[i].IsAlive) _rigidbodies[i].AddForce(force, mode);
        }
    }

    /// <summary>Ragdoll on, then every joint of the character removed so that the limbs fall apart.</summary>
    public void Scatter()
    {
        SetRagdoll(true);
        foreach (var joint in GetComponentsInChildren<Joint>(true)) SceneObject.Destroy(joint);
    }

    /// <summary>Turns every limb shape on, changing nothing else.</summary>
    public void EnableCollider()
    {
        for (var i = 0; i < _colliders.Length; i++)
        {
            if (_colliders[i].IsAlive) _colliders[i].Enabled = true;
        }
    }

    /// <summary>Removes the ragdoll for good: its character joints, then the limb bodies, then the limb shapes.</summary>
    public void DiscardRagdoll()
    {
        foreach (var joint in GetComponentsInChildren<CharacterJoint>(true)) SceneObject.Destroy(joint);
        foreach (var body in _rigidbodies) SceneObject.Destroy(body);
        foreach (var shape in _colliders) SceneObject.Destroy(shape);
        _rigidbodies = Array.Empty<Rigidbody>();
        _colliders = Array.Empty<Collider>();
    }
}
