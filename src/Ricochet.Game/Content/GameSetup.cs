using App.Boot;
using Ricochet.Engine.Core;
using Ricochet.Game.Content.Characters;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Content.Shots;
using Ricochet.Game.Content.Stages;

namespace Ricochet.Game.Content;

/// <summary>Everything the game registers on a fresh engine: project settings, templates, stage pieces and scenes.</summary>
public static class GameSetup
{
    /// <summary>Registers the game's content; with <paramref name="placed"/> the in-game scene plays that stage piece on its own.</summary>
    public static void Configure(EngineContext engine, InGameScene.PlacedStage? placed = null)
    {
        ProjectSettings.Apply(engine);
        StageTemplates.Register(engine);
        CharacterTemplates.Register(engine);
        ShotTemplates.Register(engine);
        InGameScene.Register(engine, placed);
    }
}
