namespace App.Game.StateMachine;

/// <summary>Gives the sad cycle a random phase through the parameter "SadOffset".</summary>
public sealed class SadCycleSetter : CycleSetter
{
    /// <summary>The parameter's name.</summary>
    public const string ParameterName = "SadOffset";

    public override string Parameter => ParameterName;
}
