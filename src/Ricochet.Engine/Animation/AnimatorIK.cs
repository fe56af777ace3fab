using System.Numerics;
using Ricochet.Engine.Core;

namespace Ricochet.Engine.Animation;

/// <summary>The four limb goals of a humanoid.</summary>
public enum IKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}

/// <summary>The bones the inverse-kinematics pass moves: a two-bone chain per limb, the chest and the head for looking.</summary>
public sealed class HumanBones
{
    /// <summary>The left arm: shoulder, elbow and the hand at its end.</summary>
    public Transform? LeftUpperArm, LeftLowerArm, LeftHand;
    /// <summary>The right arm: shoulder, elbow and the hand at its end.</summary>
    public Transform? RightUpperArm, RightLowerArm, RightHand;
    /// <summary>The left leg: hip, knee and the foot at its end.</summary>
    public Transform? LeftUpperLeg, LeftLowerLeg, LeftFoot;
    /// <summary>The right leg: hip, knee and the foot at its end.</summary>
    public Transform? RightUpperLeg, RightLowerLeg, RightFoot;
    /// <summary>The bones the look-at turns: the chest by the body weight, the head by the head weight.</summary>
    public Transform? Chest, Head;

    internal (Transform? Upper, Transform? Lower, Transform? End) Chain(IKGoal goal) => goal switch
    {
        IKGoal.LeftHand => (LeftUpperArm, LeftLowerArm, LeftHand),
        IKGoal.RightHand => (RightUpperArm, RightLowerArm, RightHand),
        IKGoal.LeftFoot => (LeftUpperLeg, LeftLowerLeg, LeftFoot),
        _ => (RightUpperLeg, RightLowerLeg, RightFoot),
    };
}

/// <summary>A component on the animator's object that sets limb goals and the look-at during the inverse-kinematics pass.</summary>
public interface IAnimatorIKReceiver
{
    /// <summary>Called once per frame for each layer that asks for the pass (this animator has one layer, index 0).</summary>
    void OnAnimatorIK(int layerIndex);
}

/// <summary>
/// The inverse-kinematics pass: after the clip has posed the bones, with <see cref="IKPass"/> on, every
/// <see cref="IAnimatorIKReceiver"/> on the object sets goals; each weighted limb goal then bends its two-bone chain
/// (in the chain's current bend plane) so that the end reaches the goal's position and turns towards its rotation,
/// and the look-at turns the chest and the head towards the look position. Goals last for one pass.
/// </summary>
public sealed partial class Animator
{
    private readonly Goal[] _goals = new Goal[4];
    private readonly List<IAnimatorIKReceiver> _ikReceivers = new();
    private Vector3 _lookAtPosition;
    private float _lookWeight, _lookBody, _lookHead, _lookEyes, _lookClamp = 0.5f;

    /// <summary>Runs the inverse-kinematics pass after each pose.</summary>
    public bool IKPass { get; set; }

    /// <summary>The bones the pass moves; goals of limbs without bones are ignored.</summary>
    public HumanBones? Human { get; set; }

    /// <summary>World position the limb's end should reach in this pass.</summary>
    public void SetIKPosition(IKGoal goal, Vector3 position) => _goals[(int)goal].Position = position;
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => _goals[(int)goal].Rotation = rotation;
    public void SetIKPositionWeight(IKGoal goal, float weight) => _goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(IKGoal goal, float weight) => _goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);
    public float GetIKPositionWeight(IKGoal goal) => _goals[(int)goal].PositionWeight;
    public float GetIKRotationWeight(IKGoal goal) => _goals[(int)goal].RotationWeight;
    public Vector3 GetIKPosition(IKGoal goal) => _goals[(int)goal].Position;

    /// <summary>Overall look weight, then the shares of the chest, the head and the eyes, and the clamp (0 free, 1 locked).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookWeight = Math.Clamp(weight, 0f, 1f);
        _lookBody = Math.Clamp(bodyWeight, 0f, 1f);
        _lookHead = Math.Clamp(headWeight, 0f, 1f);
        _lookEyes = Math.Clamp(eyesWeight, 0f, 1f);
        _lookClamp = Math.Clamp(clampWeight, 0f, 1f);
    }

    /// <summary>World point the look-at turns towards in this pass.</summary>
    public void SetLookAtPosition(Vector3 position) => _lookAtPosition = position;

    private void RunInverseKinematics()
    {
        if (!IKPass) return;
        Array.Clear(_goals);
        _lookWeight = 0f;
        _ikReceivers.Clear();
        SceneObject.GetComponents(_ikReceivers);
        if (_ikReceivers.Count == 0) return;
        for (var i = 0; i < _ikReceivers.Count; i++) _ikReceivers[i].OnAnimatorIK(0);
        var human = Human;
        if (human == null) return;
        for (var g = 0; g < _goals.Length; g++)
        {
            ref var goal = ref _goals[g];
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f) continue;
            var (upper, lower, end) = human.Chain((IKGoal)g);
            if (upper == null || lower == null || end == null) continue;
            if (goal.PositionWeight > 0f) TwoBone(upper, lower, end, Vector3.Lerp(end.Position, goal.Position, goal.PositionWeight));
            if (goal.RotationWeight > 0f && goal.Rotation != default) end.Rotation = Quaternion.Slerp(end.Rotation, goal.Rotation, goal.RotationWeight);
        }
        if (_lookWeight > 0f)
        {
            if (human.Chest != null && _lookBody > 0f) Look(human.Chest, _lookWeight * _lookBody);
            if (human.Head != null && _lookHead > 0f) Look(human.Head, _lookWeight * _lookHead);
        }
    }

    /// <summary>Bends the chain at <paramref name="lower"/> and swings it at <paramref name="upper"/> so that <paramref name="end"/> reaches the target.</summary>
    internal static void TwoBone(Transform upper, Transform lower, Transform end, Vector3 target)
    {
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        var ab = Vector3.Distance(a, b);
        var bc = Vector3.Distance(b, c);
        if (ab < 1e-5f || bc < 1e-5f) return;
        var at = Math.Clamp(Vector3.Distance(a, target), MathF.Abs(ab - bc) + 1e-4f, ab + bc - 1e-4f);

        // Bend: set the angle at the middle joint from the law of cosines, about the chain's own bend axis.
        var current = Angle(a - b, c - b);
        var wanted = MathF.Acos(Math.Clamp((ab * ab + bc * bc - at * at) / (2f * ab * bc), -1f, 1f));
        var axis = Vector3.Cross(c - a, b - a);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(target - a, upper.Up);
        if (axis.LengthSquared() < 1e-10f) axis = upper.Right;
        axis = Vector3.Normalize(axis);
        lower.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, wanted - current) * lower.Rotation);

        // Swing: turn the whole chain so that its end points at the target.
        var toEnd = end.Position - a;
        var toTarget = target - a;
        if (toEnd.LengthSquared() < 1e-10f || toTarget.LengthSquared() < 1e-10f) return;
        upper.Rotation = Quaternion.Normalize(FromTo(toEnd, toTarget) * upper.Rotation);
    }

    private void Look(Transform bone, float weight)
    {
        var toTarget = _lookAtPosition - bone.Position;
        if (toTarget.LengthSquared() < 1e-8f) return;
        var forward = bone.Forward;
        var turn = FromTo(forward, toTarget);
        var maxAngle = MathF.PI * (1f - _lookClamp);
        var angle = Angle(forward, toTarget);
        var share = angle > maxAngle && angle > 1e-6f ? maxAngle / angle : 1f;
        bone.Rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, turn, weight * share) * bone.Rotation);
    }

    private static float Angle(Vector3 u, Vector3 v)
    {
        var d = u.Length() * v.Length();
        return d < 1e-10f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f));
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var ortho = Vector3.Cross(Vector3.UnitX, a);
            if (ortho.LengthSquared() < 1e-6f) ortho = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ortho), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    private struct Goal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }
}
