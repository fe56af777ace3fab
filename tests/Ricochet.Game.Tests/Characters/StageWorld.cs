using System.Numerics;
using App.Core.Manager;
using App.Core.Service;
using App.Game.Const;
using App.Game.Presenter;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Characters;

/// <summary>The real game content in a headless host, playing one shipped stage on its own with the given characters.</summary>
internal sealed class StageWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryLog Log = new();

    /// <param name="stageText">A stage file of the test's own, played as frame <paramref name="frameNo"/>, instead of the shipped one.</param>
    public StageWorld(int frameNo, kPlayerType player, kEnemyType enemy, string? stageText = null)
    {
        GameServiceLocator.Reset();
        Host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true, Log = Log, ContentDirectory = RepoContent.Directory });
        if (stageText != null) Host.Engine.Resources.SetText("Stage/Stage" + frameNo, stageText);
        PlayingDataManager.I.PlayerType = player;
        GameSetup.Configure(Host.Engine, new InGameScene.PlacedStage(frameNo, player, enemy));
        Host.Engine.Scenes.LoadSceneAsync(InGameScene.Name);
        Host.Run(3);
    }

    public EngineContext Engine => Host.Engine;

    public GamePresenter Game => (GamePresenter)(GameServiceLocator.GetGameController() ?? throw new InvalidOperationException("no game presenter"));

    public StageTargetPresenter Shooter => (StageTargetPresenter)Game.PlayerPresenter!;

    public StageTargetPresenter Enemy(int index) => (StageTargetPresenter)Game.EnemyPresenters[index];

    /// <summary>Runs until <paramref name="done"/> holds; the number of frames it took, or −1 after <paramref name="max"/>.</summary>
    public int RunUntil(Func<bool> done, int max = 600)
    {
        for (var i = 0; i <= max; i++)
        {
            if (done()) return i;
            Host.Step();
        }
        return -1;
    }

    /// <summary>Objects of the active scene, depth first.</summary>
    public IEnumerable<SceneObject> All()
    {
        foreach (var root in Engine.Scenes.ActiveScene.RootObjects)
        {
            foreach (var o in Walk(root)) yield return o;
        }
    }

    public SceneObject Named(string name) => All().First(o => o.Name == name);

    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
        {
            foreach (var d in Walk(c.SceneObject)) yield return d;
        }
    }

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public void Dispose()
    {
        GameServiceLocator.Reset();
        Host.Dispose();
    }
}
