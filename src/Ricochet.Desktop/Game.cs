using Ricochet.Engine.Core;

namespace Ricochet.Desktop;

/// <summary>Sets the game up on an engine: the project's layer table and the scenes it can open.</summary>
public static class Game
{
    public static void Setup(EngineContext engine, LaunchOptions options)
    {
        App.Boot.ProjectSettings.Apply(engine);
    }
}
