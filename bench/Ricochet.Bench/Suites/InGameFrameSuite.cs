using System.Numerics;
using App.Core.Const;
using App.Core.Service;
using App.Game.Const;
using App.Game.Presenter;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Content.Stages;
using Ricochet.Game.Headless;

namespace Ricochet.Bench.Suites;

/// <summary>
/// One headless in-game frame while the shooter aims, on the shipped stage with the most pieces: input, updates,
/// the guide path and the physics step. The finger sweeps sideways a pixel per frame, so every frame draws a new path.
/// </summary>
public static class InGameFrameSuite
{
    public const string Name = "ingame-frame";

    public static IEnumerable<(string Figure, double Value, string Unit)> RunQuick(bool quick)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        int frameNo, pieces;
        GameServiceLocator.Reset();
        using (var probe = new HeadlessHost(new EngineOptions { ContentDirectory = content })) (frameNo, pieces) = RichestStage(probe.Engine);
        using var game = new HeadlessGame(new HeadlessGameOptions
        {
            ContentDirectory = content,
            RethrowComponentExceptions = false,
            Stages = new[] { new StageData(InGameScene.Name, frameNo, kPlayerType.Hunter, kEnemyType.Soldier) },
        });
        var host = game.Host;
        var engine = game.Engine;

        // Press and hold past the tap threshold: from then on every move event aims. The finger is a plain input
        // source, so that the measured frames hold only the game's own allocations.
        game.StartPlay();
        var touch = game.TouchPoint;
        var finger = new Finger { Position = touch, Down = true };
        engine.Input.Source = finger;
        host.Run(GamePresenter.TapDetectCount + 2);
        var shooter = game.Shooter;

        var x = 0;
        var sweep = 1;
        void Frame()
        {
            (x, sweep) = NextAim(x, sweep);
            finger.Position = touch + new Vector2(x, 0f);
            host.Step();
        }

        // The start of play (the first frames of the aim, code not yet tiered up), then the steady state.
        int batches = 31, callsPerBatch = quick ? 20 : 60;
        var start = QuickMeasure.Start(Frame, 30);
        QuickMeasure.WarmUp(Frame, callsPerBatch, minWarmupSeconds: quick ? 1.5 : 4);
        var (median, bytes) = QuickMeasure.Run(Frame, warmup: 0, batches, callsPerBatch);

        // The guide path array is the one allocation the frame is allowed. Its size follows the aim (and the shooter's
        // pose), so frame by frame the path of the state the frame left is asked for again, outside the counted bytes,
        // and its array's size is taken off that frame's allocation.
        double pathBytes = 0, beyondPath = 0;
        if (shooter != null)
        {
            const int Counted = 300;
            for (var i = 0; i < Counted; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var array = ArrayBytes(shooter.PredictGuidePath().Length, 12);
                pathBytes += array;
                beyondPath += frameBytes - array;
            }
            pathBytes /= Counted;
            beyondPath /= Counted;
        }

        // Where the frame goes: the engine's phases over one more sweep, then the physics step and the guide path alone.
        var phases = new FrameProfile();
        engine.ProfileFrames = true;
        const int profiled = 240;
        for (var i = 0; i < profiled; i++)
        {
            Frame();
            var p = engine.LastFrameProfile;
            phases.Input += p.Input / profiled;
            phases.FixedUpdate += p.FixedUpdate / profiled;
            phases.FixedSystems += p.FixedSystems / profiled;
            phases.Update += p.Update / profiled;
            phases.LateUpdate += p.LateUpdate / profiled;
            phases.LateSystems += p.LateSystems / profiled;
            phases.EndOfFrame += p.EndOfFrame / profiled;
        }

        var world = Ricochet.Engine.Physics.PhysicsWorld.Of(engine);
        var dt = engine.Time.FixedDeltaTime;
        var (physics, _) = QuickMeasure.Run(() => world.FixedStep(dt), warmup: 60, batches: 15, callsPerBatch: 20);
        var animators = Ricochet.Engine.Animation.AnimatorSystem.Of(engine);
        var (animation, _) = QuickMeasure.Run(() => animators.LateFrame(1f / 60f), warmup: 60, batches: 15, callsPerBatch: 20);
        var render = Ricochet.Engine.Rendering.RenderWorld.Of(engine);
        var (effects, _) = QuickMeasure.Run(() => render.LateFrame(1f / 60f), warmup: 60, batches: 15, callsPerBatch: 20);
        var (path, _) = shooter == null ? (0, 0) : QuickMeasure.Run(() => shooter.PredictGuidePath(), warmup: 60, batches: 15, callsPerBatch: 20);
        yield return ("stage", frameNo, "");
        yield return ("pieces", pieces, "");
        yield return ("steady", median, "us");
        yield return ("start", start, "us");
        yield return ("alloc", bytes, "B/frame");
        yield return ("phase-input", phases.Input, "us");
        yield return ("phase-fixed-update", phases.FixedUpdate, "us");
        yield return ("phase-physics", phases.FixedSystems, "us");
        yield return ("phase-update", phases.Update, "us");
        yield return ("phase-late-update", phases.LateUpdate, "us");
        yield return ("phase-late-systems", phases.LateSystems, "us");
        yield return ("phase-end-of-frame", phases.EndOfFrame, "us");
        yield return ("physics-step", physics, "us");
        yield return ("guide-path", path, "us");
        yield return ("animators", animation, "us");
        yield return ("render-world", effects, "us");
        yield return ("path-array", pathBytes, "B/frame");
        yield return ("alloc-beyond-path", Math.Max(0, beyondPath), "B/frame");
    }

    // The finger sweeps 60 pixels (42°) each way so that the aim stays within the stage's useful range.
    private static (int X, int Sweep) NextAim(int x, int sweep)
    {
        x += sweep;
        if (x is >= 60 or <= -60) sweep = -sweep;
        return (x, sweep);
    }

    // The heap size of an array: the object header, type and length words, the elements, rounded up to whole words.
    private static long ArrayBytes(int length, int elementSize)
    {
        var size = 3L * IntPtr.Size + (long)length * elementSize;
        return (size + IntPtr.Size - 1) / IntPtr.Size * IntPtr.Size;
    }

    private sealed class Finger : Ricochet.Engine.Input.IInputSource
    {
        public Vector2 Position;
        public bool Down;

        public void Read(Ricochet.Engine.Input.InputFrame frame)
        {
            frame.MousePosition = Position;
            frame.MouseButtons[0] = Down;
        }
    }

    /// <summary>The shipped stage with the most enemies, hostages, objects and walls.</summary>
    internal static (int FrameNo, int Pieces) RichestStage(EngineContext engine)
    {
        var best = (FrameNo: 1, Pieces: -1);
        var templates = StageTemplates.Register(engine);
        foreach (var frameNo in templates.ListFrameNumbers())
        {
            if (!templates.TryReadStage(frameNo, out var stage, out _)) continue;
            var pieces = stage.Enemies.Count + stage.Rescuers.Count + stage.Objects.Count + stage.Walls.Count;
            if (pieces > best.Pieces) best = (frameNo, pieces);
        }
        return best;
    }
}
