/*
 * Checks how InGameScope builds and tears down its service container when an in-game scene is
 * loaded. RegisterScene teaches the engine to construct the scene; a test then loads it by name,
 * runs a few frames so that the load and the scope's setup can finish, and inspects Services. The
 * scopes list grows by one per load, in order, so index 0 is the oldest. The last test skips
 * registration and uses a bare scope with none of its references set.
 */
using App.Core.Service;
using App.Game.Presenter;
using App.Game.Service;
using App.Game.TimeScope;
using App.Game.View;
using Microsoft.Extensions.DependencyInjection;
using MorvaLib.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Scenes;

namespace Ricochet.Game.Tests.InGame;

public sealed class InGameScopeTests
{
    /// <summary>Registers an in-game scene "InGame" wired like the real one from the world's dispatchers' templates.</summary>
    private static void RegisterScene(InGameWorld w, List<InGameScope> scopes)
    {
        // The builder runs again on every load, which is what gives a reload fresh components and
        // a new scope.
        w.Host.Engine.Scenes.Register("InGame", _ =>
        {
            var root = new SceneObject("Scope");
            var scope = root.AddComponent<InGameScope>();
            // Replaces the path calculation with the straight two-point one.
            scope._pathServiceFactory = _ => new FakePathService();
            scope._userInput = root.AddComponent<UserInput>();
            scope._playerDispatcher = root.AddComponent<App.Game.Dispatcher.PlayerDispatcher>();
            // The dispatcher is new but its templates come from the world, so the scene spawns the
            // same test doubles. This requires the world to be built first.
            scope._playerDispatcher._Templates.AddRange(w.PlayerDispatcher._Templates);
            scope._enemyDispatcher = root.AddComponent<App.Game.Dispatcher.EnemyDispatcher>();
            scope._enemyDispatcher._Templates.AddRange(w.EnemyDispatcher._Templates);
            scope._stageDispatcher = root.AddComponent<App.Game.Dispatcher.StageDispatcher>();
            scope._bulletDispatcher = root.AddComponent<App.Game.Dispatcher.BulletDispatcher>();
            scope._rescuerDispatcher = root.AddComponent<App.Game.Dispatcher.RescuerDispatcher>();
            scope._clearParticlePresenter = root.AddComponent<ClearParticlePresenter>();
            scope._gameCameraView = root.AddComponent<GameCameraView>();
            scope._tutorialFingerView = root.AddComponent<TutorialFingerView>();
            scope._uiOutGameView = root.AddComponent<UIOutGameView>();
            scope._debugFingerView = root.AddComponent<DebugFingerView>();
            scope._stageDispatcher._container = new SceneObject("Container");
            var piece = new SceneObject("Stage1");
            piece.Transform.SetParent(scope._stageDispatcher._container.Transform, false);
            // Only the reference is stored here; Services is read after the host has run.
            scopes.Add(scope);
        });
        // Frame number 0: the piece placed by hand in the container is used.
        w.Host.Engine.Resources.SetText("stage", "{\"StageList\":[{\"GameType\":\"InGame\",\"StageFrameNo\":0,\"PlayerType\":2}]}");
    }

    [Fact]
    public void Two_presenter_requests_give_distinct_presenters_sharing_one_path_service()
    {
        using var w = new InGameWorld();
        var scopes = new List<InGameScope>();
        RegisterScene(w, scopes);
        w.Host.Engine.Scenes.LoadSceneAsync("InGame");
        w.Host.Run(2);

        // Single also proves that one load built exactly one scope.
        var services = scopes.Single().Services!;
        var first = services.GetRequiredService<IStageTargetPresenter>();
        // The first call resolves the factory delegate and the second invokes it. The factory must
        // hand out a new presenter, because targets sharing one would share its state.
        var second = services.GetRequiredService<Func<IStageTargetPresenter>>()();
        Assert.NotSame(first, second);
        Assert.Same(services.GetRequiredService<ICalcPredictedPathService>(), services.GetRequiredService<ICalcPredictedPathService>());
        // The class and the controller interface must resolve to one object; otherwise outside
        // callers would control a different game from the one being played.
        Assert.Same(services.GetRequiredService<GamePresenter>(), services.GetRequiredService<App.Core.Controller.IInGameController>());
    }

    [Fact]
    public void Reloading_the_scene_locates_a_new_game_presenter_fires_the_callback_again_and_disposes_the_old_one()
    {
        using var w = new InGameWorld();
        var scopes = new List<InGameScope>();
        RegisterScene(w, scopes);
        var located = new List<App.Core.Controller.IInGameController>();
        // Subscribed before the first load, because the controller is located during it. Reading
        // the locator inside the handler also checks that it is already filled when the event
        // fires.
        GameServiceLocator.OnLocatedGameController += () => located.Add(GameServiceLocator.GetGameController()!);

        w.Host.Engine.Scenes.LoadSceneAsync("InGame", LoadSceneMode.Single);
        w.Host.Run(2);
        var first = (GamePresenter)located.Single();
        Assert.Equal(App.Core.Const.Define.kInGameStatus.Playing, first.Status);

        w.Host.Engine.Scenes.LoadSceneAsync("InGame", LoadSceneMode.Single);
        w.Host.Run(3);

        Assert.Equal(2, located.Count);
        Assert.NotSame(first, located[1]);
        // The old scope drops its container when it is disposed, while the new one keeps its own.
        Assert.Null(scopes[0].Services);
        Assert.NotNull(scopes[1].Services);
        // Catches errors that are logged during teardown or the second setup without failing the
        // load.
        Assert.DoesNotContain(w.Log.Lines, e => e.Level == Ricochet.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_scene_missing_a_reference_logs_what_is_missing_and_builds_nothing()
    {
        using var w = new InGameWorld();
        var scope = new SceneObject("Scope").AddComponent<InGameScope>();
        w.Host.Step();
        Assert.Null(scope.Services);
        // The message has to name the missing field, so renaming that field means changing this
        // string too.
        Assert.True(w.Log.Contains(Ricochet.Engine.Diagnostics.LogLevel.Error, "_userInput"));
    }
}
