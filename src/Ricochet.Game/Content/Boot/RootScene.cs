using App.Core.Controller;
using Ricochet.Engine.Core;

namespace Ricochet.Game.Content.Boot;

/// <summary>The root scene: the boot controller, which takes the game from consent to the main scene.</summary>
public static class RootScene
{
    public const string Name = "Root";

    public static void Register(EngineContext engine) =>
        engine.Scenes.Register(Name, _ => new SceneObject(nameof(RootSceneController), engine).AddComponent<RootSceneController>());
}
