using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;

namespace App.Game.StateMachine;

/// <summary>
/// On entering its state, sets the animator's float <see cref="Parameter"/> to one of 0.0, 0.1, … 0.5 at random;
/// the state reads it as its cycle offset, so that characters playing the same animation are out of step.
/// </summary>
public abstract class CycleSetter : StateBehaviour
{
    /// <summary>The largest step drawn (inclusive); the offset is the step times <see cref="Step"/>.</summary>
    public const int MaxSteps = 5;
    /// <summary>Offset per step.</summary>
    public const float Step = 0.1f;

    /// <summary>The float parameter this behaviour sets.</summary>
    public abstract string Parameter { get; }

    public override void OnStateEnter(Animator animator, AnimatorState state) =>
        animator.SetFloat(Parameter, animator.Engine.Random.Range(0, MaxSteps + 1) * Step);
}
