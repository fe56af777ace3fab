namespace App.Game.StateMachine;

/// <summary>Gives the run cycle a random phase through the parameter "RunOffset".</summary>
public sealed class RunCycleSetter : CycleSetter
{
    /// <summary>The parameter's name.</summary>
    public const string ParameterName = "RunOffset";

    public override string Parameter => ParameterName;
}
