namespace App.Game.StateMachine;

/// <summary>Gives the idle cycle a random phase through the parameter "IdleOffset".</summary>
public sealed class IdleCycleSetter : CycleSetter
{
    /// <summary>The parameter's name.</summary>
    public const string ParameterName = "IdleOffset";

    public override string Parameter => ParameterName;
}
