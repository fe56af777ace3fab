using App.Core.Manager;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Network;
using Ricochet.Engine.Services;
using Ricochet.Engine.Services.Analytics;
using Ricochet.Engine.Time;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Boot;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Boot;

/// <summary>
/// One cold start from the root scene on a data directory that later runs reuse: the game's content and services,
/// scripted remote values, and a marker scene in place of the main scene, whose opening ends the boot.
/// </summary>
internal sealed class BootRun : IDisposable
{
    public const string MainScene = "Main";
    public static readonly DateTime Start = new(2026, 5, 6, 7, 8, 9, DateTimeKind.Local);

    private BootRun(HeadlessHost host, MemoryLog log)
    {
        Host = host;
        Log = log;
    }

    public HeadlessHost Host { get; }
    public EngineContext Engine => Host.Engine;
    public MemoryLog Log { get; }
    public ScriptedRemoteValues RemoteValues { get; } = new();
    public ScriptedProductAnalytics Analytics { get; } = new();

    /// <param name="dataDir">The saved data's directory.</param>
    /// <param name="dataServer">The data server's address; null runs offline.</param>
    /// <param name="version">The application's version.</param>
    /// <param name="before">Runs on the started engine before the boot: saved data of earlier launches.</param>
    /// <param name="http">The HTTP service to use in place of the real one.</param>
    public static BootRun Create(string dataDir, string? dataServer = null, string version = "1.2.3", Action<EngineContext>? before = null, IHttpService? http = null)
    {
        var log = new MemoryLog();
        var options = new EngineOptions
        {
            RethrowComponentExceptions = true,
            Log = log,
            PersistentDataPath = dataDir,
            ContentDirectory = RepoContent.Directory,
            Clock = new SimulatedClock(Start),
        };
        if (dataServer != null) options.Settings[RequestDataManager.DataServerBaseUrlSetting] = dataServer;
        var host = new HeadlessHost(options);
        var run = new BootRun(host, log);
        host.Engine.Application.Version = version;
        host.Engine.SetService<IRemoteValues>(run.RemoteValues);
        host.Engine.SetService<IProductAnalytics>(run.Analytics);
        if (http != null) host.Engine.SetService(http);
        PlatformServices.RegisterStandIns(host.Engine);
        GameSetup.Configure(host.Engine);
        RootScene.Register(host.Engine);
        host.Engine.Scenes.Register(MainScene, _ => new SceneObject("MainMarker"));
        before?.Invoke(host.Engine);
        host.Engine.Scenes.LoadSceneAsync(RootScene.Name);
        return run;
    }

    public bool InMain => Engine.Scenes.ActiveScene.Name == MainScene;

    /// <summary>Steps frames at about the pace of real time until the main scene is open; false after <paramref name="seconds"/> of real time.</summary>
    public bool RunToMain(double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (InMain) return true;
            Host.Step();
            if (Engine.Time.FrameCount > 5) Thread.Sleep(2);
        }
        return InMain;
    }

    public void Dispose() => Host.Dispose();
}
