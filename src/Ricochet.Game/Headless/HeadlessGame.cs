using System.Globalization;
using System.Numerics;
using App.Core.Const;
using App.Core.Controller;
using App.Core.Data;
using App.Core.Manager;
using App.Core.Service;
using App.Game.Dispatcher;
using App.Game.Presenter;
using App.Game.View;
using MorvaLib;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Services;
using Ricochet.Engine.Services.Ads;
using Ricochet.Engine.Services.Analytics;
using Ricochet.Engine.UI;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.Game.Headless;

/// <summary>How a <see cref="HeadlessGame"/> is set up.</summary>
public sealed record HeadlessGameOptions
{
    /// <summary>The game's content directory; the one beside the program when null.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Where saved data lives; null keeps it in memory.</summary>
    public string? PersistentDataPath { get; init; }

    public bool Development { get; init; }

    public int? RandomSeed { get; init; }

    /// <summary>The engine's log; a fresh <see cref="MemoryLog"/> when null.</summary>
    public ILog? Log { get; init; }

    /// <summary>An exception in a component stops the frame and reaches the caller, instead of being logged.</summary>
    public bool RethrowComponentExceptions { get; init; } = true;

    /// <summary>The stage list in play order (it repeats past its end); the shipped list when null.</summary>
    public IReadOnlyList<StageData>? Stages { get; init; }

    /// <summary>The stage list's text, in place of one made from <see cref="Stages"/>.</summary>
    public string? StageListText { get; init; }

    /// <summary>Where touches land, as a share of the frame's height from its top edge: clear of the title's hint and the skip button.</summary>
    public float TouchHeight { get; init; } = 0.35f;

    /// <summary>Stage pieces of the caller's own, by frame number, in place of (or beside) the shipped ones.</summary>
    public IReadOnlyDictionary<int, string>? StageTexts { get; init; }

    /// <summary>The stage the main scene opens on.</summary>
    public int StartStage { get; init; } = 1;

    /// <summary>Runs after the game's own setup and before the main scene opens: platform fakes, configuration, saved data.</summary>
    public Action<EngineContext>? Setup { get; init; }

    /// <summary>The ad network; a scriptable one when null.</summary>
    public IAdMediationSdk? AdNetwork { get; init; }

    /// <summary>Makes the ad network on the game's engine (one that runs on the engine's frames), in place of <see cref="AdNetwork"/>.</summary>
    public Func<EngineContext, IAdMediationSdk>? AdNetworkOn { get; init; }

    /// <summary>The product-analytics SDK; a recording one when null.</summary>
    public IProductAnalytics? Analytics { get; init; }

    /// <summary>Wait for the first stage to be uncovered before the constructor returns.</summary>
    public bool Reveal { get; init; } = true;
}

/// <summary>
/// The whole game played headless, as a player plays it: the real content, the main scene with its game controller and
/// screens, stage scenes loaded by the controller, the ad and analytics managers. Stages start through the game
/// controller; aiming and firing go through the scripted mouse (a drag turns the aim, a short touch fires), with the
/// game's own tap rule and drag rate. Tests, the stage checker, the soak and the benchmarks play through it; a window
/// bench sets the same game up on its window's engine (<see cref="OnEngine"/>).
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <summary>Frames a stage must stay still after a shot before it counts as settled.</summary>
    public const int QuietFrames = 30;

    /// <summary>Longest wait for a shot to settle (15 s of game time).</summary>
    public const int SettleCap = 900;

    /// <summary>Longest wait for a stage to be uncovered.</summary>
    public const int RevealCap = 900;

    /// <summary>Fewest neighbouring aim steps that must all hit for an aim found by <see cref="AimUntil"/> to count: a narrower run only grazes.</summary>
    public const int MinRun = 4;

    /// <summary>Drag in pixels that turns the aim half a turn, rounded up.</summary>
    public static readonly int HalfTurnPixels = (int)MathF.Ceiling(180f / TouchRotationView.DegreesPerPixel);

    private const float StillSpeed = 0.05f;

    private readonly List<(Define.kInGameStatus Status, long Frame)> _statuses = new();
    private IInGameController? _watched;
    private IDisposable? _watch;
    private Vector2 _pointer;
    private readonly float _touchHeight;

    public HeadlessGame(HeadlessGameOptions? options = null) : this(null, options ?? new HeadlessGameOptions())
    {
    }

    /// <summary>
    /// The same game on <paramref name="engine"/>, an engine a window host made and whose own frame loop runs the frames:
    /// the game's setup, the ad and analytics managers and the main scene, opening on <see cref="HeadlessGameOptions.StartStage"/>
    /// when the loop runs. The engine options of <paramref name="options"/> (content, log, seed, saved data) are the
    /// engine's own here, and <see cref="HeadlessGameOptions.Reveal"/> does not apply. What steps frames itself (the
    /// waits, the hands, <see cref="Host"/>) is for a headless game alone; the rest reads the game as it runs. Call it
    /// in the host's setup, before the first frame.
    /// </summary>
    public static HeadlessGame OnEngine(EngineContext engine, HeadlessGameOptions? options = null) =>
        new(engine ?? throw new ArgumentNullException(nameof(engine)), options ?? new HeadlessGameOptions());

    private HeadlessGame(EngineContext? given, HeadlessGameOptions options)
    {
        GameServiceLocator.Reset();
        if (given == null)
        {
            Log = options.Log ?? new MemoryLog();
            var engineOptions = new EngineOptions
            {
                RethrowComponentExceptions = options.RethrowComponentExceptions,
                Log = Log,
                IsDevelopmentBuild = options.Development,
                ContentDirectory = options.ContentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content"),
                PersistentDataPath = options.PersistentDataPath,
            };
            if (options.RandomSeed is { } seed) engineOptions.RandomSeed = seed;
            _host = new HeadlessHost(engineOptions);
        }
        Engine = given ?? _host!.Engine;
        Log ??= Engine.Log;
        var engine = Engine;
        foreach (var (frameNo, text) in options.StageTexts ?? new Dictionary<int, string>())
        {
            engine.Resources.SetText(StageDispatcher.ResourceName(frameNo), text);
        }
        var listText = options.StageListText ?? (options.Stages != null ? StageListJson(options.Stages) : null);
        if (listText != null) engine.Resources.SetText(RequestStageDataManager.StageListResource, listText);
        _touchHeight = options.TouchHeight;
        GameSetup.Configure(engine);
        options.Setup?.Invoke(engine);

        Analytics = options.Analytics ?? new ScriptedProductAnalytics();
        engine.SetService(Analytics);
        new SceneObject("AnalyticsManager", engine).AddComponent<AnalyticsManager>();
        AdNetwork = options.AdNetworkOn?.Invoke(engine) ?? options.AdNetwork ?? new ScriptedAdNetwork();
        AdMediation.Register(engine, AdNetwork);
        PlatformServices.RegisterStandIns(engine);
        // The boot's own step: the run's ad manager with the configured interstitial pacing.
        AdManager = RootSceneController.InitializeSdk(engine);

        // Types of the first stage, which development builds read from the playing data.
        var first = options.Stages is { Count: > 0 } list ? list[(Math.Max(options.StartStage, 1) - 1) % list.Count] : (StageData?)null;
        if (first is { } f)
        {
            PlayingDataManager.I.PlayerType = f.PlayerType;
            PlayingDataManager.I.EnemyType = f.EnemyType;
        }
        PlayingDataManager.I.CancelRetry();
        PlayingDataManager.I.SetStage(Math.Max(1, options.StartStage));
        // Heard before the game controller hears it, so that every status is recorded in the order it is published.
        GameServiceLocator.OnLocatedGameController += OnLocated;
        engine.Scenes.LoadSceneAsync(MainScene.Name);
        // On a window's engine the main scene opens with the window's first frame; the controller is looked up then.
        if (_host == null) return;
        Host.Step();
        _controller = MainScene.Controller(engine) ?? throw new InvalidOperationException("the main scene has no game controller");
        if (options.Reveal) WaitForReveal();
    }

    private readonly HeadlessHost? _host;
    private GameController? _controller;

    /// <summary>The headless host that runs this game's frames; a game on a window's engine has none.</summary>
    public HeadlessHost Host => _host ?? throw new InvalidOperationException("the game runs on a window's engine, whose frame loop runs the frames");

    public EngineContext Engine { get; }

    public ILog Log { get; }

    public IAdMediationSdk AdNetwork { get; }

    public IProductAnalytics Analytics { get; }

    public AdManager AdManager { get; }

    public GameController Controller =>
        _controller ??= MainScene.Controller(Engine) ?? throw new InvalidOperationException("the main scene has not opened yet");

    public OutGameController OutGame => Controller.OutGame!;

    /// <summary>The game presenter of the stage being played.</summary>
    public GamePresenter Presenter => Controller.InGameController as GamePresenter ?? throw new InvalidOperationException("no stage is loaded");

    /// <summary>The shooter's presenter.</summary>
    public StageTargetPresenter Shooter => (StageTargetPresenter)(Presenter.PlayerPresenter ?? throw new InvalidOperationException("the stage has no shooter"));

    public IReadOnlyList<IStageTargetPresenter> Enemies => Presenter.EnemyPresenters;

    public Define.kInGameStatus Status => Presenter.Status;

    /// <summary>Statuses the stage being played has published since it was located, in the order published, with the frame of each.</summary>
    public IReadOnlyList<(Define.kInGameStatus Status, long Frame)> Statuses => _statuses;

    public int StageNo => PlayingDataManager.I.StageNo;

    public long Frame => Engine.Time.FrameCount;

    /// <summary>Coins the player holds, as saved.</summary>
    public int Coins => UserDataHelper.GetHasCoin();

    /// <summary>The highest stage cleared, as saved.</summary>
    public int LastClearStageNo => UserDataHelper.GetLastClearStageNo();

    /// <summary>The saved values.</summary>
    public Ricochet.Engine.Storage.Prefs Prefs => Engine.Prefs ?? throw new InvalidOperationException("the engine keeps no saved values");

    /// <summary>Errors the game logged, in order, each once (only when the log is a <see cref="MemoryLog"/>).</summary>
    public IEnumerable<string> Errors =>
        (Log as MemoryLog)?.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).Distinct() ?? Enumerable.Empty<string>();

    /// <summary>The stage list text of <paramref name="stages"/>, as the stage-list resource holds it.</summary>
    public static string StageListJson(IEnumerable<StageData> stages)
    {
        var entries = stages.Select(s => string.Format(CultureInfo.InvariantCulture,
            "{{ \"GameType\": \"{0}\", \"StageFrameNo\": {1}, \"PlayerType\": {2}, \"EnemyType\": {3} }}",
            s.GameType, s.StageFrameNo, (int)s.PlayerType, (int)s.EnemyType));
        return "{ \"StageList\": [" + string.Join(",", entries) + "] }";
    }

    // ---- Stages ----

    /// <summary>Runs until a stage has been uncovered and its title is up.</summary>
    public void WaitForReveal(int maxFrames = RevealCap)
    {
        if (!Host.RunUntil(() => Controller.IsRevealed && Controller.InGameController is GamePresenter, maxFrames))
        {
            throw new InvalidOperationException("no stage was revealed: " + string.Join(" | ", Errors));
        }
        Watch();
    }

    /// <summary>Runs until a stage other than <paramref name="previous"/> has been uncovered.</summary>
    public void WaitForNextReveal(IInGameController previous, int maxFrames = RevealCap)
    {
        if (!Host.RunUntil(() => Controller.IsRevealed && Controller.InGameController is GamePresenter p && !ReferenceEquals(p, previous), maxFrames))
        {
            throw new InvalidOperationException("no new stage was revealed: " + string.Join(" | ", Errors));
        }
        Watch();
    }

    /// <summary>Starts stage <paramref name="stageNo"/> afresh through the game controller and runs until it is uncovered.</summary>
    public void StartStage(int stageNo)
    {
        var previous = Controller.InGameController;
        Controller.StartStage(stageNo);
        if (previous == null) WaitForReveal();
        else WaitForNextReveal(previous);
    }

    /// <summary>
    /// After a clear: runs until the result or clear screen is up, presses the clear screen's Next button with the mouse
    /// once it takes presses (the plain result screen moves on by itself), declines a review prompt on the way, and runs
    /// until the next stage is uncovered.
    /// </summary>
    public void Next()
    {
        var previous = Controller.InGameController ?? throw new InvalidOperationException("no stage is loaded");
        var clear = OutGame._clearController;
        for (var i = 0; ; i++)
        {
            if (i >= RevealCap) throw new InvalidOperationException("stage " + StageNo + " never moved on: " + string.Join(" | ", Errors));
            if (!ReferenceEquals(Controller.InGameController, previous)) break;
            if (Engine.FindFirst<ReviewPrompt>() is { IsOpen: true, LaterButton: { } later })
            {
                Click(later);
                continue;
            }
            if (clear is { IsShown: true, _mBtnNext: { } next } && next.SceneObject.ActiveInHierarchy && next.Interactable
                && clear._mBtnNextRect?.Transform.LocalScale.X == 1f)
            {
                Click(next);
                break;
            }
            Host.Step();
        }
        WaitForNextReveal(previous);
    }

    private void Watch()
    {
        if (Controller.InGameController is { } located && !ReferenceEquals(_watched, located)) WatchStatus(located);
        _pointer = default;
    }

    private void OnLocated()
    {
        if (GameServiceLocator.GetGameController() is { } located && !ReferenceEquals(_watched, located)) WatchStatus(located);
    }

    private void WatchStatus(IInGameController controller)
    {
        _watch?.Dispose();
        _watched = controller;
        _statuses.Clear();
        _watch = controller.ObservableStatus.Subscribe(s => _statuses.Add((s, Engine.Time.FrameCount)));
    }

    // ---- Hands ----

    /// <summary>Where touches land: halfway across, at <see cref="HeadlessGameOptions.TouchHeight"/>, away from the screens' buttons.</summary>
    public Vector2 TouchPoint => new(Engine.Screen.Width * 0.5f, Engine.Screen.Height * _touchHeight);

    /// <summary>The next frame's number, where scripted input takes effect.</summary>
    private long NextFrame => Engine.Time.FrameCount + 1;

    private Vector2 CurrentPointer
    {
        get => _pointer == default ? TouchPoint : _pointer;
        set => _pointer = value;
    }

    /// <summary>
    /// Presses at <paramref name="at"/> (the touch point when null) and holds still past the game's tap rule: the touch
    /// is a drag, lifting it fires nothing, and the next move turns the aim.
    /// </summary>
    public void BeginDrag(Vector2? at = null) => Press(at ?? TouchPoint, GamePresenter.TapDetectCount + 1);

    /// <summary>Presses at <paramref name="point"/> and holds still for <paramref name="moves"/> move events (the input reports one a frame).</summary>
    private void Press(Vector2 point, int moves)
    {
        Host.Script.PointerDown(NextFrame, point);
        Host.Run(1 + moves);
        CurrentPointer = point;
    }

    /// <summary>Moves the held finger sideways by <paramref name="dx"/> pixels in one frame.</summary>
    public void DragBy(float dx)
    {
        var position = CurrentPointer + new Vector2(dx, 0f);
        Host.Script.PointerMove(NextFrame, position);
        Host.Step();
        CurrentPointer = position;
    }

    public void EndDrag()
    {
        Host.Script.PointerUp(NextFrame, CurrentPointer);
        Host.Step();
        CurrentPointer = TouchPoint;
    }

    /// <summary>The first touch of a stage without a shot: a press held past the tap rule and lifted where it began. Play starts; the aim stays.</summary>
    public void StartPlay()
    {
        BeginDrag();
        EndDrag();
    }

    /// <summary>A sideways drag of <paramref name="pixels"/> (positive to the right), one pixel per move event.</summary>
    public void Drag(int pixels, Action<int>? eachPixel = null)
    {
        if (pixels == 0) return;
        var sign = Math.Sign(pixels);
        // Started off centre, away from where it goes, so that half a turn stays on the screen.
        // The aim is taken up at the last still move event, so that the first pixel already turns it.
        Press(new Vector2(TouchPoint.X - sign * (HalfTurnPixels / 2f), TouchPoint.Y), GamePresenter.TapDetectCount);
        for (var i = 1; i <= Math.Abs(pixels); i++)
        {
            DragBy(sign);
            eachPixel?.Invoke(sign * i);
        }
        EndDrag();
    }

    /// <summary>Turns the aim to <paramref name="degrees"/> (counter-clockwise from +X) by dragging, to the nearest pixel; the aim reached.</summary>
    public float AimAt(float degrees)
    {
        var turn = ((degrees - AimDegrees) % 360f + 540f) % 360f - 180f;
        // A drag to the right turns the aim clockwise.
        Drag(-(int)MathF.Round(turn / TouchRotationView.DegreesPerPixel));
        return AimDegrees;
    }

    /// <summary>
    /// A short press and release at the touch point: fires (the first touch also starts play).
    /// <paramref name="withinOneFrame"/>: pressed and released between two frames, as a touchpad's tap-to-click gives.
    /// </summary>
    public void Tap(bool withinOneFrame = false)
    {
        if (!withinOneFrame)
        {
            TapAt(TouchPoint);
            return;
        }
        Host.Script.TapWithinFrame(NextFrame, TouchPoint);
        Host.Run(2);
    }

    /// <summary>A short press and release at <paramref name="point"/> (game-frame pixels): a click on whatever is there.</summary>
    public void TapAt(Vector2 point)
    {
        Host.Script.Tap(NextFrame, point);
        Host.Run(2);
    }

    /// <summary>The centre of a widget in game-frame pixels, where the mouse is read.</summary>
    public Vector2 PointOf(Component widget) => widget.GetComponent<RectTransform>()!.WorldRect.Center;

    /// <summary>Clicks a button with the mouse.</summary>
    public void Click(Button button) => TapAt(PointOf(button));

    // ---- What the player sees ----

    /// <summary>The shooter's launcher.</summary>
    public IBulletLauncherView? Launcher => Engine.FindFirst<IBulletLauncherView>();

    /// <summary>The world aim of the shooter's launcher, in degrees counter-clockwise from +X, in [0, 360).</summary>
    public float AimDegrees
    {
        get
        {
            var launcher = Launcher;
            if (launcher == null) return float.NaN;
            var f = launcher.GetForward();
            var a = MathF.Atan2(f.Y, f.X) * 180f / MathF.PI;
            return a < 0f ? a + 360f : a;
        }
    }

    /// <summary>The guide path the shooter shows for its aim now.</summary>
    public Vector3[] GuidePath => Shooter.PredictGuidePath();

    /// <summary>The stage piece being played.</summary>
    public StageView? Stage => Engine.FindFirst<StageView>();

    /// <summary>Objects of the active scene (the stage's), depth first.</summary>
    public IEnumerable<SceneObject> SceneObjects()
    {
        var stack = new Stack<SceneObject>();
        var roots = Engine.Scenes.ActiveScene.RootObjects;
        for (var i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            var children = o.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i].SceneObject);
        }
    }

    /// <summary>True when the stage has been won or lost (from WillClear or WillGameOver on).</summary>
    public bool IsDecided => Status is Define.kInGameStatus.WillClear or Define.kInGameStatus.Clear
        or Define.kInGameStatus.WillGameOver or Define.kInGameStatus.GameOver;

    /// <summary>Runs until the stage is won or lost, or no bullet flies and nothing moves for <see cref="QuietFrames"/>; the frames run.</summary>
    public int Settle()
    {
        var quiet = 0;
        var frames = 0;
        var bullets = new Dictionary<BulletView, Vector3>();
        var stage = Stage;
        while (frames < SettleCap)
        {
            if (IsDecided) return frames;
            var busy = Presenter.RestEnemyCount <= 0 || BulletsMoving(stage, bullets) || ObjectsMoving(stage);
            quiet = busy ? 0 : quiet + 1;
            if (quiet >= QuietFrames) return frames;
            Host.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>Runs until the status settles at Clear or GameOver (or <paramref name="max"/> frames pass).</summary>
    public Define.kInGameStatus RunToEnd(int max = 120)
    {
        for (var i = 0; i < max && Status is not (Define.kInGameStatus.Clear or Define.kInGameStatus.GameOver); i++) Host.Step();
        return Status;
    }

    /// <summary>
    /// Drags <paramref name="step"/> pixels at a time until the guide path ends on a shape that <paramref name="goal"/>
    /// accepts, with at most <paramref name="maxPoints"/> points; then keeps dragging across the whole run of such aims
    /// (at least <see cref="MinRun"/> steps wide) and settles in its middle, so that the shot does not graze its target.
    /// Returns the guide path of the chosen aim, or null when a full turn finds none.
    /// </summary>
    public Vector3[]? AimUntil(Func<Collider, bool> goal, float step = 1f, int maxPoints = int.MaxValue)
    {
        bool Hits(Vector3[] p) => p.Length >= 2 && p.Length <= maxPoints && EndsOn(p, goal);
        BeginDrag();
        var run = 0;
        for (var i = 0; i < 900; i++)
        {
            var hits = Hits(GuidePath);
            if (hits) run++;
            else if (run >= MinRun) break;
            else run = 0;
            DragBy(step);
        }
        if (run < MinRun)
        {
            EndDrag();
            return null;
        }
        LastRun = run;
        // Back from the first aim past the run to its middle.
        for (var i = 0; i < run / 2 + 1; i++) DragBy(-step);
        EndDrag();
        var path = GuidePath;
        return Hits(path) ? path : null;
    }

    /// <summary>How many aim steps the last run of hitting aims spanned.</summary>
    public int LastRun { get; private set; }

    /// <summary>True when the last point of <paramref name="path"/> lies on a collider that <paramref name="goal"/> accepts.</summary>
    public bool EndsOn(Vector3[] path, Func<Collider, bool> goal)
    {
        foreach (var c in PhysicsWorld.Of(Engine).OverlapSphere(path[^1], 0.05f, ~0))
        {
            if (goal(c)) return true;
        }
        return false;
    }

    private static bool BulletsMoving(StageView? stage, Dictionary<BulletView, Vector3> last)
    {
        if (stage == null || !stage.IsAlive) return false;
        var moving = false;
        foreach (var b in stage.SceneObject.GetComponentsInChildren<BulletView>())
        {
            var p = b.Position;
            if (!last.TryGetValue(b, out var was) || Vector3.DistanceSquared(was, p) > 1e-6f) moving = true;
            last[b] = p;
        }
        return moving;
    }

    private static bool ObjectsMoving(StageView? stage)
    {
        if (stage == null || !stage.IsAlive) return false;
        foreach (var o in stage.SceneObject.GetComponentsInChildren<IStageObjectView>())
        {
            if (o is not Component c) continue;
            var body = c.GetComponent<Rigidbody>();
            if (body == null || body.IsKinematic || body.IsSleeping) continue;
            if (body.Velocity.Length() > StillSpeed) return true;
        }
        return false;
    }

    public void Dispose()
    {
        GameServiceLocator.OnLocatedGameController -= OnLocated;
        _watch?.Dispose();
        // A window's engine is its host's to dispose.
        _host?.Dispose();
        GameServiceLocator.Reset();
    }
}
