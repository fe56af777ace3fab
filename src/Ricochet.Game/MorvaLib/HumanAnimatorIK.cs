using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;

namespace MorvaLib;

/// <summary>
/// Pins a humanoid's hands and feet to anchor objects and turns its head towards an anchor, on every
/// inverse-kinematics pass of the animation controller beside it.
/// </summary>
public class HumanAnimatorIK : Component, IAnimatorIKReceiver
{
    /// <summary>The anchors that can be set.</summary>
    public enum kIkAnchorPart
    {
        Head = 0,
        LeftHand = 1,
        RightHand = 2,
        LeftFoot = 3,
        RightFoot = 4,
    }

    /// <summary>Look-at weights of the body, the head and the eyes, and the clamp.</summary>
    public readonly record struct HeadIkWeightData(float BodyWeight, float HeadWeight, float EyesWeight, float ClampWeight);

    internal Transform? _HeadAnchor;
    internal float _HeadWeight = 1.0f;
    internal HeadIkWeightData _headWeightData;
    internal Transform? _LeftHandAnchor, _RightHandAnchor, _LeftFootAnchor, _RightFootAnchor;
    internal float _LeftHandWeight = 1.0f, _RightHandWeight = 1.0f, _LeftFootWeight = 1.0f, _RightFootWeight = 1.0f;
    internal float _LeftHandRotationWeight = 1.0f, _RightHandRotationWeight = 1.0f, _LeftFootRotationWeight = 1.0f, _RightFootRotationWeight = 1.0f;

    private Animator? _animator;

    protected override void Awake() => _animator = GetComponent<Animator>();

    /// <summary>Sets the look-at target.</summary>
    public void SetHeadAnchor(Transform? anchor) => _HeadAnchor = anchor;

    /// <summary>Sets the overall look-at weight.</summary>
    public void SetHeadWeight(float weight) => _HeadWeight = weight;

    /// <summary>Sets the look-at weights of body, head and eyes and the clamp.</summary>
    public void SetHeadIkWeightData(HeadIkWeightData data) => _headWeightData = data;

    /// <summary>Sets a limb's anchor and position weight; the head is set through <see cref="SetHeadAnchor"/> only.</summary>
    public void SetAnchor(kIkAnchorPart part, Transform? anchor, float weight)
    {
        switch (part)
        {
            case kIkAnchorPart.LeftHand:
                _LeftHandAnchor = anchor;
                _LeftHandWeight = weight;
                break;
            case kIkAnchorPart.RightHand:
                _RightHandAnchor = anchor;
                _RightHandWeight = weight;
                break;
            case kIkAnchorPart.LeftFoot:
                _LeftFootAnchor = anchor;
                _LeftFootWeight = weight;
                break;
            case kIkAnchorPart.RightFoot:
                _RightFootAnchor = anchor;
                _RightFootWeight = weight;
                break;
        }
    }

    /// <summary>Clears all five anchors.</summary>
    public void RemoveAllAnchor()
    {
        _HeadAnchor = null;
        _LeftHandAnchor = null;
        _RightHandAnchor = null;
        _LeftFootAnchor = null;
        _RightFootAnchor = null;
    }

    /// <summary>Hands, then feet, then the head: each set anchor becomes a goal of the animator for this pass.</summary>
    public void OnAnimatorIK(int layerIndex)
    {
        var animator = _animator;
        if (animator == null) return;
        Pin(animator, IKGoal.LeftHand, _LeftHandAnchor, _LeftHandWeight, _LeftHandRotationWeight);
        Pin(animator, IKGoal.RightHand, _RightHandAnchor, _RightHandWeight, _RightHandRotationWeight);
        Pin(animator, IKGoal.LeftFoot, _LeftFootAnchor, _LeftFootWeight, _LeftFootRotationWeight);
        Pin(animator, IKGoal.RightFoot, _RightFootAnchor, _RightFootWeight, _RightFootRotationWeight);
        if (_HeadAnchor == null || _HeadAnchor.SceneObject.IsDestroyed) return;
        var w = _headWeightData;
        animator.SetLookAtWeight(_HeadWeight, w.BodyWeight, w.HeadWeight, w.EyesWeight, w.ClampWeight);
        animator.SetLookAtPosition(_HeadAnchor.Position);
    }

    private static void Pin(Animator animator, IKGoal goal, Transform? anchor, float weight, float rotationWeight)
    {
        if (anchor == null || anchor.SceneObject.IsDestroyed) return;
        animator.SetIKPositionWeight(goal, weight);
        animator.SetIKRotationWeight(goal, rotationWeight);
        animator.SetIKPosition(goal, anchor.Position);
        animator.SetIKRotation(goal, anchor.Rotation);
    }
}
