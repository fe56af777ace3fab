namespace Ricochet.Engine.Services;

/// <summary>Opens web addresses in the user's browser. Only absolute http and https addresses are ever opened.</summary>
public interface IBrowser
{
    /// <summary>Opens <paramref name="url"/>; false when it is not an http or https address or the browser could not be started.</summary>
    bool OpenUrl(string url);
}
