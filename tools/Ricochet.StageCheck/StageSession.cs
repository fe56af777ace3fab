using System.Globalization;
using System.Numerics;
using System.Text;
using App.Core.Const;
using App.Core.Service;
using App.Game.Presenter;
using App.Game.TimeScope;
using App.Game.View;
using Microsoft.Extensions.DependencyInjection;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Scenes;

namespace Ricochet.StageCheck;

/// <summary>
/// One stage played headless with the game's own composition: the in-game scene of <see cref="GameSetup"/> with the
/// stage piece placed, driven only through the pointer (drag to aim, tap to fire) as a player drives it. The host is
/// kept between attempts; every attempt reloads the scene, so each starts from the stage's first frame.
/// </summary>
public sealed class StageSession : IDisposable
{
    /// <summary>Move events a touch must last before it turns the aim (the game's tap rule).</summary>
    public const int TapDetectCount = 10;

    /// <summary>Frames a stage must stay still after a shot before it counts as settled.</summary>
    public const int QuietFrames = 30;

    /// <summary>Longest wait for a shot to settle (15 s of game time).</summary>
    public const int SettleCap = 900;

    private const float StillSpeed = 0.05f;
    private static readonly Vector2 TapPoint = new(270f, 330f);

    private readonly HeadlessHost _host;
    private readonly MemoryLog _log = new() { Enabled = false };
    private GamePresenter? _game;
    private StageView? _stage;

    /// <param name="stage">The stage to play.</param>
    /// <param name="extraSetup">Runs after the game's own setup (a tool that adds or replaces templates).</param>
    public StageSession(StageCase stage, Action<EngineContext>? extraSetup = null)
    {
        Case = stage;
        GameServiceLocator.Reset();
        _host = new HeadlessHost(new EngineOptions
        {
            ContentDirectory = stage.ContentDirectory,
            Log = _log,
            RandomSeed = 1,
        });
        var engine = _host.Engine;
        engine.Resources.SetText("Stage/Stage" + stage.FrameNo.ToString(CultureInfo.InvariantCulture), stage.Json ?? "");
        GameSetup.Configure(engine, new InGameScene.PlacedStage(stage.FrameNo, stage.PlayerType, stage.EnemyType));
        extraSetup?.Invoke(engine);
    }

    public StageCase Case { get; }

    public EngineContext Engine => _host.Engine;

    /// <summary>Frames run since the session began, over every attempt.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Errors the game logged (template or stage problems), in order.</summary>
    public IEnumerable<string> Errors => _log.Lines.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Distinct();

    public GamePresenter Game => _game ?? throw new InvalidOperationException("no attempt is running");

    public Define.kInGameStatus Status => Game.Status;

    /// <summary>Starts a fresh attempt; false (with the reason) when the stage cannot be played.</summary>
    public bool Reset(out string? problem)
    {
        problem = null;
        _game = null;
        _stage = null;
        Engine.Scenes.LoadSceneAsync(InGameScene.Name);
        for (var i = 0; i < 8 && _game?.Status != Define.kInGameStatus.Playing; i++)
        {
            Step();
            _game = Engine.FindFirst<InGameScope>()?.Services?.GetService<GamePresenter>();
        }
        if (_game == null || _game.Status != Define.kInGameStatus.Playing)
        {
            problem = "the in-game scene did not start";
            return false;
        }
        _stage = Engine.FindFirst<StageView>();
        if (_stage == null) problem = "the stage piece was not placed";
        else if (_game.PlayerPresenter == null || Launcher == null) problem = "no shooter was placed";
        else if (_game.EnemyPresenters.Count == 0) problem = "the stage has no enemies";
        if (problem == null) return true;
        var errors = Errors.ToArray();
        if (errors.Length > 0) problem += " (" + string.Join("; ", errors.Take(3)) + ")";
        return false;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
            FramesRun++;
        }
    }

    /// <summary>Plays the shots in order, each settled before the next; the outcome of the last.</summary>
    public Outcome Play(IReadOnlyList<Shot> shots)
    {
        var outcome = Observe(ShotResult.Nothing, 0);
        for (var i = 0; i < shots.Count; i++)
        {
            outcome = Fire(shots[i]);
            if (outcome.Result is ShotResult.Clear or ShotResult.Lost) return outcome;
        }
        return outcome;
    }

    /// <summary>Aims by the shot's drag, waits its delay, taps, and runs until the stage settles.</summary>
    public Outcome Fire(Shot shot)
    {
        var before = Signature();
        var enemiesBefore = Game.RestEnemyCount;
        Drag(shot.Drag);
        Step(shot.Delay);
        if (IsOver(out var early)) return Observe(early, 0);
        var aim = AimDegrees;
        Tap();
        var frames = Settle();
        if (IsOver(out var result)) return Observe(result, frames, aim);
        var after = Observe(ShotResult.Nothing, frames, aim);
        var progress = after.EnemiesLeft < enemiesBefore || after.Signature != before;
        return after with { Result = progress ? ShotResult.Progress : ShotResult.Nothing };
    }

    /// <summary>A sideways drag of <paramref name="pixels"/> (positive to the right), one pixel per move event.</summary>
    public void Drag(int pixels, Action<int>? eachPixel = null)
    {
        if (pixels == 0) return;
        var sign = Math.Sign(pixels);
        var start = new Vector2(TapPoint.X - sign * 130f, TapPoint.Y);
        var script = _host.Script;
        var frame = Engine.Time.FrameCount + 1;
        script.PointerDown(frame, start);
        Step(1 + TapDetectCount);
        for (var i = 1; i <= Math.Abs(pixels); i++)
        {
            script.PointerMove(Engine.Time.FrameCount + 1, start + new Vector2(sign * i, 0f));
            Step();
            eachPixel?.Invoke(sign * i);
        }
        script.PointerUp(Engine.Time.FrameCount + 1, start + new Vector2(pixels, 0f));
        Step();
    }

    /// <summary>A touch that ends on the frame after it began: the game's tap.</summary>
    public void Tap()
    {
        var frame = Engine.Time.FrameCount + 1;
        _host.Script.Tap(frame, TapPoint);
        Step(2);
    }

    /// <summary>Runs until the stage is won or lost, or no bullet flies and nothing moves for <see cref="QuietFrames"/>.</summary>
    public int Settle()
    {
        var quiet = 0;
        var frames = 0;
        var bullets = new Dictionary<BulletView, Vector3>();
        while (frames < SettleCap)
        {
            if (IsOver(out _)) return frames;
            var busy = Game.RestEnemyCount <= 0 || BulletsMoving(bullets) || ObjectsMoving();
            quiet = busy ? 0 : quiet + 1;
            if (quiet >= QuietFrames) return frames;
            Step();
            frames++;
        }
        return frames;
    }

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

    public IBulletLauncherView? Launcher => Engine.FindFirst<IBulletLauncherView>();

    public StageView? Stage => _stage;

    /// <summary>Stage objects still standing, in hierarchy order.</summary>
    public IStageObjectView[] StageObjects => _stage == null || !_stage.IsAlive ? Array.Empty<IStageObjectView>() : _stage.SceneObject.GetComponentsInChildren<IStageObjectView>();

    /// <summary>The mover components of the stage that carry something other than a bullet.</summary>
    public MoveAlongPositionsController[] Movers =>
        _stage == null || !_stage.IsAlive
            ? Array.Empty<MoveAlongPositionsController>()
            : _stage.SceneObject.GetComponentsInChildren<MoveAlongPositionsController>().Where(m => m.GetComponent<BulletView>() == null).ToArray();

    public BulletView[] Bullets => _stage == null || !_stage.IsAlive ? Array.Empty<BulletView>() : _stage.SceneObject.GetComponentsInChildren<BulletView>();

    public bool IsOver(out ShotResult result)
    {
        switch (Game.Status)
        {
            case Define.kInGameStatus.WillClear or Define.kInGameStatus.Clear:
                result = ShotResult.Clear;
                return true;
            case Define.kInGameStatus.WillGameOver or Define.kInGameStatus.GameOver:
                result = ShotResult.Lost;
                return true;
            default:
                result = ShotResult.Nothing;
                return false;
        }
    }

    /// <summary>Runs until the status settles at Clear or GameOver (or <paramref name="max"/> frames pass).</summary>
    public Define.kInGameStatus RunToEnd(int max = 120)
    {
        for (var i = 0; i < max && Game.Status is not (Define.kInGameStatus.Clear or Define.kInGameStatus.GameOver); i++) Step();
        return Game.Status;
    }

    private Outcome Observe(ShotResult result, int frames, float aim = float.NaN) =>
        new(result, _game?.RestEnemyCount ?? 0, Signature(), frames, aim);

    /// <summary>Which stage objects stand and where their bodies rest (half-metre cells), and how many enemies live.</summary>
    private string Signature()
    {
        var sb = new StringBuilder();
        sb.Append("e").Append(_game?.RestEnemyCount ?? 0).Append(':');
        foreach (var enemy in _game?.EnemyPresenters ?? Array.Empty<IStageTargetPresenter>())
        {
            sb.Append(enemy is StageTargetPresenter { Status: StageTargetPresenter.kStatus.Dead } ? 'x' : 'o');
        }
        foreach (var o in StageObjects)
        {
            if (o is not Component c) continue;
            sb.Append('|').Append(c.Name);
            var body = c.GetComponent<Rigidbody>();
            if (body == null || body.IsKinematic) continue;
            var p = body.Position;
            sb.Append('@').Append(MathF.Round(p.X * 2f).ToString(CultureInfo.InvariantCulture))
              .Append(',').Append(MathF.Round(p.Y * 2f).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private bool BulletsMoving(Dictionary<BulletView, Vector3> last)
    {
        var moving = false;
        foreach (var b in Bullets)
        {
            var p = b.Position;
            if (!last.TryGetValue(b, out var was) || Vector3.DistanceSquared(was, p) > 1e-6f) moving = true;
            last[b] = p;
        }
        return moving;
    }

    private bool ObjectsMoving()
    {
        foreach (var o in StageObjects)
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
        _game = null;
        _stage = null;
        _host.Dispose();
        GameServiceLocator.Reset();
    }
}
