namespace Olvane.ATT;

/// <summary>The App Tracking Transparency request of a platform that requires one.</summary>
public interface IAtt
{
    /// <summary>Asks the user; completes with whether tracking was authorised.</summary>
    Task<bool> ShowAtt();
}
