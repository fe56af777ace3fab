namespace App.Game.StateMachine;

/// <summary>Gives the glad cycle a random phase through the parameter "GladOffset".</summary>
public sealed class GladCycleSetter : CycleSetter
{
    /// <summary>The parameter's name.</summary>
    public const string ParameterName = "GladOffset";

    public override string Parameter => ParameterName;
}
