using App.Boot;
using Ricochet.Engine.Core;
using Ricochet.Game.Content.Audio;
using Ricochet.Game.Content.Characters;
using Ricochet.Game.Content.Objects;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Content.Shots;
using Ricochet.Game.Content.Stages;

namespace Ricochet.Game.Content;

/// <summary>Everything the game registers on a fresh engine: project settings, templates, stage pieces, the main and in-game scenes and the run-long sound object.</summary>
public static class GameSetup
{
    /// <summary>Registers the game's content; with <paramref name="placed"/> the in-game scene plays that stage piece on its own.</summary>
    public static void Configure(EngineContext engine, InGameScene.PlacedStage? placed = null)
    {
        ProjectSettings.Apply(engine);
        DataSetup.Ensure(engine);
        ShotTemplates.Register(engine);
        StageTemplates.Register(engine);
        CharacterTemplates.Register(engine);
        StageObjects.Register(engine);
        InGameScene.Register(engine, placed);
        MainScene.Register(engine);
        SoundSetup.Ensure(engine);
    }
}
