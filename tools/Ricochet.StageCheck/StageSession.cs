using System.Globalization;
using System.Text;
using App.Core.Const;
using App.Game.Presenter;
using App.Game.View;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Physics;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Headless;

namespace Ricochet.StageCheck;

/// <summary>
/// One stage played with the game's headless driver: the main scene and its game controller, the stage started
/// through the controller and driven only through the pointer (drag to aim, tap to fire) as a player drives it. The
/// game is kept between attempts; every attempt starts the stage afresh, so each starts from the stage's first frame.
/// </summary>
public sealed class StageSession : IDisposable
{
    private const int StageNo = 1;

    private readonly HeadlessGame _game;
    private readonly MemoryLog _log = new() { Enabled = false };
    private GamePresenter? _presenter;
    private StageView? _stage;

    /// <param name="stage">The stage to play.</param>
    /// <param name="extraSetup">Runs after the game's own setup (a tool that adds or replaces templates).</param>
    public StageSession(StageCase stage, Action<EngineContext>? extraSetup = null)
    {
        Case = stage;
        _game = new HeadlessGame(new HeadlessGameOptions
        {
            ContentDirectory = stage.ContentDirectory,
            Log = _log,
            RandomSeed = 1,
            RethrowComponentExceptions = new EngineOptions().RethrowComponentExceptions,
            Stages = new[] { new StageData(InGameScene.Name, stage.FrameNo, stage.PlayerType, stage.EnemyType) },
            StageTexts = new Dictionary<int, string> { [stage.FrameNo] = stage.Json ?? "" },
            Setup = extraSetup,
            Reveal = false,
        });
        // The controller opens the stage by itself: the first attempt plays that opening.
        try
        {
            _game.WaitForReveal();
            _fresh = true;
        }
        catch (InvalidOperationException e)
        {
            _openingProblem = e.Message;
        }
    }

    private bool _fresh;
    private string? _openingProblem;

    public StageCase Case { get; }

    public EngineContext Engine => _game.Engine;

    /// <summary>Errors the game logged (template or stage problems), in order.</summary>
    public IEnumerable<string> Errors => _game.Errors;

    public GamePresenter Game => _presenter ?? throw new InvalidOperationException("no attempt is running");

    public Define.kInGameStatus Status => Game.Status;

    /// <summary>Starts a fresh attempt through the game controller and starts play without a shot; false (with the reason) when the stage cannot be played.</summary>
    public bool Reset(out string? problem)
    {
        problem = null;
        _presenter = null;
        _stage = null;
        try
        {
            if (_openingProblem != null) throw new InvalidOperationException(_openingProblem);
            if (!_fresh) _game.StartStage(StageNo);
            _fresh = false;
        }
        catch (InvalidOperationException e)
        {
            problem = "the in-game scene did not start: " + e.Message;
            return false;
        }
        _presenter = _game.Presenter;
        _stage = _game.Stage;
        if (_stage == null) problem = "the stage piece was not placed";
        else if (_presenter.PlayerPresenter == null || Launcher == null) problem = "no shooter was placed";
        else if (_presenter.EnemyPresenters.Count == 0) problem = "the stage has no enemies";
        if (problem == null)
        {
            _game.StartPlay();
            if (_presenter.Status == Define.kInGameStatus.Playing) return true;
            problem = "the in-game scene did not start";
        }
        var errors = Errors.ToArray();
        if (errors.Length > 0) problem += " (" + string.Join("; ", errors.Take(3)) + ")";
        return false;
    }

    public void Step(int frames = 1) => _game.Host.Run(frames);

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
    public void Drag(int pixels, Action<int>? eachPixel = null) => _game.Drag(pixels, eachPixel);

    /// <summary>A touch that ends on the frame after it began: the game's tap.</summary>
    public void Tap() => _game.Tap();

    /// <summary>Runs until the stage is won or lost, or no bullet flies and nothing moves for a while; the frames run.</summary>
    public int Settle() => _game.Settle();

    /// <summary>The world aim of the shooter's launcher, in degrees counter-clockwise from +X, in [0, 360).</summary>
    public float AimDegrees => _game.AimDegrees;

    public IBulletLauncherView? Launcher => _game.Launcher;

    public StageView? Stage => _stage;

    /// <summary>Stage objects still standing, in hierarchy order.</summary>
    public IStageObjectView[] StageObjects => _stage == null || !_stage.IsAlive ? Array.Empty<IStageObjectView>() : _stage.SceneObject.GetComponentsInChildren<IStageObjectView>();

    /// <summary>The mover components of the stage that carry something other than a bullet.</summary>
    public MoveAlongPositionsController[] Movers =>
        _stage == null || !_stage.IsAlive
            ? Array.Empty<MoveAlongPositionsController>()
            : _stage.SceneObject.GetComponentsInChildren<MoveAlongPositionsController>().Where(m => m.GetComponent<BulletView>() == null).ToArray();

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
    public Define.kInGameStatus RunToEnd(int max = 120) => _game.RunToEnd(max);

    private Outcome Observe(ShotResult result, int frames, float aim = float.NaN) =>
        new(result, _presenter?.RestEnemyCount ?? 0, Signature(), frames, aim);

    /// <summary>Which stage objects stand and where their bodies rest (half-metre cells), and how many enemies live.</summary>
    private string Signature()
    {
        var sb = new StringBuilder();
        sb.Append("e").Append(_presenter?.RestEnemyCount ?? 0).Append(':');
        foreach (var enemy in _presenter?.EnemyPresenters ?? Array.Empty<IStageTargetPresenter>())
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

    public void Dispose()
    {
        _presenter = null;
        _stage = null;
        _game.Dispose();
    }
}
