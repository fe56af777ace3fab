using Olvane.OlvaneL;
using Olvane.PTT;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Network;
using Ricochet.Engine.Services;
using Ricochet.Engine.Storage;
using Ricochet.Engine.Time;
using Ricochet.Game.Content.Boot;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Olvane;

/// <summary>A tracking tool that records what it is told, in one list shared by the tools of a run.</summary>
internal sealed class RecordingTool(string name, List<string> calls) : IPrivacyTrackingTool
{
    /// <summary>When set, <see cref="Init"/> completes only when the test completes this.</summary>
    public TaskCompletionSource? Pending { get; set; }
    public bool Throws { get; set; }

    public Task Init(bool isOptIn)
    {
        calls.Add($"{name}.Init({isOptIn})");
        if (Throws) throw new InvalidOperationException("the SDK is missing");
        return Pending?.Task ?? Task.CompletedTask;
    }

    public void OptIn() => calls.Add($"{name}.OptIn");
    public void OptOut() => calls.Add($"{name}.OptOut");
}

/// <summary>A launcher with recording tools; it notes when the launch sequence has finished.</summary>
internal sealed class TestLauncher : LauncherBase
{
    public IPrivacyTrackingTool[] Tools = Array.Empty<IPrivacyTrackingTool>();
    public int Completions;

    protected override void Awake() => Initialize();
    protected override IPrivacyTrackingTool[] GetPrivacyTrackingTools() => Tools;
    protected override void OnInitialized() => Completions++;
}

/// <summary>
/// One application start through the consent launcher: a headless engine on a data directory that later runs of the
/// same test reuse, three recording tools, the game's dialog template and a recording browser.
/// </summary>
internal sealed class ConsentRun : IDisposable
{
    public static readonly string[] ToolNames = { "A", "B", "C" };
    public const string DeveloperName = "Test Studio";
    public const string TermsUrl = "https://studio.test/terms";
    public const string PrivacyUrl = "https://studio.test/privacy";

    private ConsentRun(HeadlessHost host, MemoryLog log)
    {
        Host = host;
        Log = log;
    }

    public HeadlessHost Host { get; }
    public EngineContext Engine => Host.Engine;
    public MemoryLog Log { get; }
    public List<string> Calls { get; } = new();
    public RecordingTool[] Tools { get; private set; } = Array.Empty<RecordingTool>();
    public RecordingBrowser Browser { get; } = new();
    public TestLauncher? Launcher { get; private set; }
    public Prefs Prefs => Engine.Prefs!;

    /// <summary>A started engine on <paramref name="dataDir"/>; the launcher is not created yet.</summary>
    public static ConsentRun Create(string dataDir, string language = "en", string launchLink = "", DateTime? clockStart = null)
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(new EngineOptions
        {
            RethrowComponentExceptions = true,
            Log = log,
            PersistentDataPath = dataDir,
            Clock = clockStart is { } start ? new SimulatedClock(start) : null,
        });
        host.Engine.Application.SystemLanguage = language;
        host.Engine.Application.LaunchUrlParameter = launchLink;
        var run = new ConsentRun(host, log);
        host.Engine.SetService<IBrowser>(run.Browser);
        host.Engine.SetService<IHttpService>(new HttpService());
        run.Tools = ToolNames.Select(n => new RecordingTool(n, run.Calls)).ToArray();
        return run;
    }

    /// <summary>Creates the launcher (its sequence starts at once) with the endpoint at <paramref name="domain"/> ("" for none).</summary>
    public TestLauncher Launch(string domain)
    {
        var obj = new SceneObject("Launcher");
        obj.SetActive(false);
        var launcher = obj.AddComponent<TestLauncher>();
        launcher._developerInfo = new PrivacyTrackingDeveloperInfo(DeveloperName, domain, PrivacyUrl, TermsUrl);
        launcher._consentDialogTemplate = ConsentDialogTemplate.Register(Engine);
        launcher.Tools = Tools;
        obj.SetActive(true);
        Launcher = launcher;
        return launcher;
    }

    /// <summary>
    /// Steps frames at about the pace of real time (the engine's clock then agrees with the loopback server's),
    /// until the condition holds; false after <paramref name="seconds"/> of real time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(TimeSpan.FromSeconds(Host.FrameStep));
        }
        return condition();
    }

    public bool Finished => Launcher is { Completions: > 0 };
    public DefaultDialog? Dialog => Engine.FindFirst<DefaultDialog>();

    /// <summary>Runs until the launcher has finished or its dialog is up.</summary>
    public void RunToDecision() => Assert.True(RunUntil(() => Finished || Dialog != null), "the launcher neither finished nor asked");

    public bool Approved => Prefs.GetInt(PrivacyTrackingConsentPrefs.TrackingApprovedKey, 1) == 1;
    public bool Shown => Prefs.GetInt(PrivacyTrackingConsentPrefs.ConsentDialogShownKey, 0) == 1;

    /// <summary>What every tool was told to start with, in tool order.</summary>
    public IEnumerable<string> InitCalls(bool optIn) => ToolNames.Select(n => $"{n}.Init({optIn})");

    /// <summary>
    /// Runs <paramref name="action"/> as the engine's main thread would: without the test runner's synchronization
    /// context, so that what it completes resumes inline instead of on a pool thread.
    /// </summary>
    public static void OnMainThread(Action action)
    {
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(outer); }
    }

    public void Dispose() => Host.Dispose();
}
