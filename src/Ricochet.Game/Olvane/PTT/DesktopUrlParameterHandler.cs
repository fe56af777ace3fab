using Ricochet.Engine.Core;

namespace Olvane.PTT;

/// <summary>The launch link's parameter text on the desktop: what the command line handed the application, or empty.</summary>
public static class DesktopUrlParameterHandler
{
    public static string GetUrlParameter(EngineContext engine) => engine.Application.LaunchUrlParameter;
}
