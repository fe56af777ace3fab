using System.Numerics;
using App.Game.Presenter;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;

namespace Ricochet.Game.Tests.Flows;

/// <summary>
/// A player's hands on a stage: presses, drags and taps through the scripted mouse, so they take the same path as a
/// player's, and aiming by dragging until the guide path ends on a chosen shape.
/// </summary>
internal sealed class StageHands(HeadlessHost host, Func<StageTargetPresenter> shooter, float touchHeight = 0.7f)
{
    /// <summary>Fewest neighbouring aim steps that must all hit for an aim to count: a narrower run only grazes.</summary>
    public const int MinRun = 4;

    private Vector2 _pointer;

    /// <summary>Where touches land: halfway across, <paramref name="touchHeight"/> of the way up the frame, away from the buttons.</summary>
    public Vector2 TouchPoint { get; } = new(host.Engine.Screen.Width * 0.5f, host.Engine.Screen.Height * touchHeight);

    /// <summary>How many aim steps the last run of hitting aims spanned.</summary>
    public int LastRun { get; private set; }

    /// <summary>The next frame's number, where scripted input takes effect.</summary>
    private long Next => host.Engine.Time.FrameCount + 1;

    private Vector2 CurrentPointer
    {
        get => _pointer == default ? TouchPoint : _pointer;
        set => _pointer = value;
    }

    /// <summary>Presses at the touch point and holds still long enough for the press to count as a drag.</summary>
    public void BeginDrag()
    {
        host.Script.PointerDown(Next, TouchPoint);
        host.Run(12);
    }

    /// <summary>Moves the held finger sideways by <paramref name="dx"/> pixels in one frame.</summary>
    public void DragBy(float dx)
    {
        var position = CurrentPointer + new Vector2(dx, 0f);
        host.Script.PointerMove(Next, position);
        host.Step();
        CurrentPointer = position;
    }

    /// <summary>How far sideways, in pixels, the last drag went from where it was pressed to where it was lifted.</summary>
    public float LastDrag { get; private set; }

    public void EndDrag()
    {
        LastDrag = CurrentPointer.X - TouchPoint.X;
        host.Script.PointerUp(Next, CurrentPointer);
        host.Step();
        CurrentPointer = TouchPoint;
    }

    /// <summary>A short press and release: fires. <paramref name="withinOneFrame"/>: pressed and released between two
    /// frames, as a touchpad's tap-to-click gives.</summary>
    public void Tap(bool withinOneFrame = false)
    {
        if (!withinOneFrame)
        {
            TapAt(TouchPoint);
            return;
        }
        host.Script.TapWithinFrame(Next, TouchPoint);
        host.Run(2);
    }

    /// <summary>A short press and release at <paramref name="point"/> (game-frame pixels): a click on whatever is there.</summary>
    public void TapAt(Vector2 point)
    {
        host.Script.Tap(Next, point);
        host.Run(2);
    }

    /// <summary>
    /// Drags <paramref name="step"/> pixels at a time until the guide path ends on a shape that
    /// <paramref name="goal"/> accepts, with at most <paramref name="maxPoints"/> points; then keeps dragging across
    /// the whole run of such aims (at least <see cref="MinRun"/> steps wide) and settles in its middle, so that the
    /// shot does not graze its target. Returns the guide path of the chosen aim, or null when a full turn finds none.
    /// </summary>
    public Vector3[]? AimUntil(Func<Collider, bool> goal, float step = 1f, int maxPoints = int.MaxValue)
    {
        bool Hits(Vector3[] p) => p.Length >= 2 && p.Length <= maxPoints && EndsOn(p, goal);
        BeginDrag();
        var run = 0;
        for (var i = 0; i < 900; i++)
        {
            var hits = Hits(shooter().PredictGuidePath());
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
        var path = shooter().PredictGuidePath();
        return Hits(path) ? path : null;
    }

    /// <summary>True when the last point of <paramref name="path"/> lies on a collider that <paramref name="goal"/> accepts.</summary>
    public bool EndsOn(Vector3[] path, Func<Collider, bool> goal)
    {
        var end = path[^1];
        var hits = PhysicsWorld.Of(host.Engine).OverlapSphere(end, 0.05f, ~0);
        foreach (var c in hits)
        {
            if (goal(c)) return true;
        }
        return false;
    }
}
