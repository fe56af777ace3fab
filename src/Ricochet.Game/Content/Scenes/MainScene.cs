using App.Core.Controller;
using MorvaLib.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Services;

namespace Ricochet.Game.Content.Scenes;

/// <summary>
/// The main scene, open for the whole run: the game controller with its input reader, the out-game screens, the
/// transition cover and the desktop keys. The stage scenes load beside it.
/// </summary>
public static class MainScene
{
    /// <summary>The scene's name (the application configuration names it as the scene to open after the boot).</summary>
    public const string Name = "Main";

    public const int ScreensSortOrder = 20;
    public const int LoadingSortOrder = 30;
    public const int CoverSortOrder = 40;
    public const int PauseSortOrder = 50;

    /// <summary>Where the review prompt's "Rate" leads: the text resource holding the game's page address.</summary>
    public const string ReviewPageResource = "ReviewPage";

    public static void Register(EngineContext engine) => engine.Scenes.Register(Name, _ => Build(engine));

    /// <summary>The serving game controller, or null when the main scene is not loaded.</summary>
    public static GameController? Controller(EngineContext engine) => engine.FindFirst<GameController>();

    private static void Build(EngineContext engine)
    {
        if (engine.GetService<IInAppReview>() == null)
        {
            var page = engine.Resources.LoadText(ReviewPageResource)?.Trim() ?? "";
            engine.SetService<IInAppReview>(new ReviewPromptService(engine, page));
        }

        // Built inactive, so that every component is created once all its references are set.
        var root = new SceneObject("Main", engine);
        root.SetActive(false);

        var input = new SceneObject("UserInput", engine);
        input.Transform.SetParent(root.Transform, false);
        var userInput = input.AddComponent<UserInput>();

        var canvas = Widgets.Canvas("OutGameCanvas", ScreensSortOrder, root.Transform);
        var outGame = canvas.AddComponent<OutGameController>();
        outGame._titleController = OutGameScreens.Title(canvas.Transform);
        outGame._btnSkip = OutGameScreens.Skip(canvas.Transform);
        outGame._resultController = OutGameScreens.Result(canvas.Transform);
        var clearHolder = FlowStyle.Stretch("ClearLayer", canvas.Transform);
        var (_, balanceIcon) = OutGameScreens.CoinBar(canvas.Transform);
        outGame._clearController = ClearScreen.Build(clearHolder.Transform, balanceIcon);
        outGame._offlineModal = OutGameScreens.Offline(canvas.Transform);
        outGame._loadingModal = OutGameScreens.Loading(root.Transform, LoadingSortOrder);

        var cover = TransitionCover.Build(root.Transform, CoverSortOrder);
        DebugPanel.Build(root.Transform, outGame._titleController.SceneObject);

        var controllerObject = new SceneObject("GameController", engine);
        controllerObject.Transform.SetParent(root.Transform, false);
        var controller = controllerObject.AddComponent<GameController>();
        controller._userInput = userInput;
        controller._outGameController = outGame;
        controller._sceneTransitionsController = cover;

        var keys = controllerObject.AddComponent<MainKeys>();
        keys.Controller = controller;
        keys.Pause = PauseScreen.Build(root.Transform, PauseSortOrder, controller);
        keys.Review = (engine.GetService<IInAppReview>() as ReviewPromptService)?.Prompt;

        root.SetActive(true);
    }
}
