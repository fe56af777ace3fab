using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;

namespace Ricochet.Bench.Suites;

/// <summary>
/// One fixed physics step of a live stage-sized scene: 30 dynamic blocks and two ragdolls of 11 limbs (52 bodies) in
/// a closed box, each body kicked upwards at its own moment every 40 steps so that the scene never settles. The same
/// scene built in a bare Jitter2 world and kicked alike is stepped in alternating batches in the same run.
/// After the timing the scene is stepped in windows of 200 steps until one allocates nothing (<c>alloc-warm-steps</c>,
/// 20,000 at the most); the steps after that, whose bytes are <c>alloc-later</c>, are the measured calls of
/// <c>--alloc-profile</c>;
/// <c>pair-slots</c> is the size of the broad phase's pair table the steps walk. Last, the bare step with that table
/// fitted and a bare step with Jitter2's own table are timed against each other in alternating batches of their own
/// (<c>fitted-raw-median</c>, <c>unfitted-raw-median</c>, <c>fit-ratio</c>).
/// </summary>
public static class PhysicsStepSuite
{
    public const string Name = "physics-step";
    private const int KickPeriod = 40;
    private const int WarmWindow = 200;
    private const int MaxWarmSteps = 20_000;

    public static IEnumerable<(string Figure, double Value, string Unit)> RunQuick(bool quick)
    {
        using var host = new HeadlessHost(new EngineOptions());
        var world = PhysicsWorld.Of(host.Engine);
        var (bodies, joints) = BuildLiveScene();
        using var bare = BareJitter.Mirror(world, bodies, joints);
        var dt = host.Engine.Time.FixedDeltaTime;

        long engineSteps = 0, bareSteps = 0;
        void EngineStep()
        {
            var step = engineSteps++;
            for (var i = 0; i < bodies.Count; i++)
            {
                if (Kicked(step, i, out var kick)) bodies[i].AddForce(kick, ForceMode.VelocityChange);
            }
            world.FixedStep(dt);
        }
        void BareStep() => KickAndStep(bare, bareSteps++, dt);

        // The start of play: the first steps of a fresh process, code not yet tiered up, pools filling.
        var start = QuickMeasure.Start(EngineStep, 30);
        for (var i = 0; i < 30; i++) BareStep();
        // Jitter2 grows its contact pools the first time bodies touch, and keeps them: averaged over the first steps.
        const int FirstTouchSteps = 300;
        for (var i = 0; i < FirstTouchSteps; i++)
        {
            EngineStep();
            BareStep();
        }
        var firstTouch = world.SolverAllocatedBytes / (double)(FirstTouchSteps + 30);

        // Full mode times the alternating batches over at least four seconds (see QuickMeasure.Interleaved).
        var (median, raw) = QuickMeasure.Interleaved(EngineStep, BareStep, batches: quick ? 31 : 101, callsPerBatch: 20, minWarmupSeconds: quick ? 1.5 : 4,
            minSeconds: quick ? 0 : 4);

        // Jitter2's own collections (island sets, per-body contact sets, the arbiter dictionary) grow when the scene
        // reaches a new high and keep that size: a step is warm once a whole window of steps has allocated nothing.
        var warmSteps = 0;
        while (warmSteps < MaxWarmSteps)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < WarmWindow; i++) EngineStep();
            warmSteps += WarmWindow;
            if (GC.GetAllocatedBytesForCurrentThread() == before) break;
        }

        // Awake bodies over the steady window, and what a warm step allocates.
        var awake = 0.0;
        var bareAwake = 0.0;
        const int Sampled = 200;
        var solverSteady = world.SolverAllocatedBytes;
        AllocationMarkers.Begin();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Sampled; i++)
        {
            EngineStep();
            awake += AwakeCount(bodies);
        }
        var later = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)Sampled;
        AllocationMarkers.End();
        var laterSolver = (world.SolverAllocatedBytes - solverSteady) / (double)Sampled;
        for (var i = 0; i < Sampled; i++)
        {
            BareStep();
            bareAwake += bare.AwakeCount();
        }

        // Jitter2 stepping the same scene with its own pair table, against the fitted one (see PairTable).
        using var unfitted = BareJitter.Mirror(world, bodies, joints, fitPairTable: false);
        long unfittedSteps = 0;
        var (fittedRaw, unfittedRaw) = QuickMeasure.Interleaved(BareStep, () => KickAndStep(unfitted, unfittedSteps++, dt),
            batches: quick ? 31 : 101, callsPerBatch: 20, minWarmupSeconds: quick ? 1.0 : 2);

        yield return ("bodies", bodies.Count, "");
        yield return ("on-stage", bodies.Count(b => b.Position.Y > -1f && MathF.Abs(b.Position.X) < 4f && MathF.Abs(b.Position.Z) < 2.5f), "");
        yield return ("awake", awake / Sampled, "");
        yield return ("awake-raw", bareAwake / Sampled, "");
        yield return ("median", median, "us");
        yield return ("raw-median", raw, "us");
        yield return ("ratio-raw", median / raw, "");
        yield return ("start", start, "us");
        yield return ("alloc-first-touch", firstTouch, "B/step");
        yield return ("alloc-warm-steps", warmSteps, "");
        yield return ("alloc-later", later, "B/step");
        yield return ("alloc-later-jitter2", laterSolver, "B/step");
        yield return ("pair-slots", world.JitterWorld.DynamicTree.HashSetInfo.TotalSize, "");
        yield return ("fitted-raw-median", fittedRaw, "us");
        yield return ("unfitted-raw-median", unfittedRaw, "us");
        yield return ("fit-ratio", fittedRaw / unfittedRaw, "");
    }

    private static void KickAndStep(BareJitter bare, long step, float dt)
    {
        for (var i = 0; i < bare.Bodies.Count; i++)
        {
            if (!Kicked(step, i, out var kick)) continue;
            var body = bare.Bodies[i];
            body.Velocity += kick;
            body.SetActivationState(true);
        }
        bare.Step(dt);
    }

    private static int AwakeCount(List<Rigidbody> bodies)
    {
        var n = 0;
        for (var i = 0; i < bodies.Count; i++) if (!bodies[i].IsSleeping) n++;
        return n;
    }

    private static bool Kicked(long step, int body, out Vector3 kick)
    {
        kick = default;
        if ((step + body * 7) % KickPeriod != 0) return false;
        kick = new Vector3(((body * 37) % 7 - 3) * 0.5f, 4.5f, 0f);
        return true;
    }

    /// <summary>The stage of the guide-path suite closed by two panes, 30 blocks and two ragdolls; returns the bodies and joints.</summary>
    internal static (List<Rigidbody> Bodies, List<Joint> Joints) BuildLiveScene()
    {
        PredictedPathSuite.BuildStage();
        Pane(-2.2f);
        Pane(2.2f);
        var bodies = new List<Rigidbody>();
        var joints = new List<Joint>();
        for (var i = 0; i < 30; i++)
        {
            var obj = new SceneObject("block");
            obj.Transform.Position = new Vector3(-3 + (i % 6) * 1.1f, 1 + (i / 6) * 1.6f, 0);
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            bodies.Add(obj.AddComponent<Rigidbody>());
        }
        foreach (var at in new[] { new Vector3(-2, 8, 1), new Vector3(2, 8, 1) })
        {
            var root = Ragdoll(at);
            root.GetComponentsInChildren(bodies);
            root.GetComponentsInChildren(joints);
        }
        return (bodies, joints);
    }

    private static void Pane(float z)
    {
        var obj = new SceneObject("pane");
        obj.Transform.Position = new Vector3(0, 5.5f, z);
        obj.AddComponent<BoxCollider>().Size = new Vector3(10, 13, 0.2f);
    }

    private static SceneObject Ragdoll(Vector3 at)
    {
        var root = new SceneObject("ragdoll");
        root.Transform.Position = at;
        var hips = Limb(root, Vector3.Zero, new Vector3(0.4f, 0.3f, 0.25f), null, false);
        var chest = Limb(hips, new Vector3(0, 0.45f, 0), new Vector3(0.45f, 0.5f, 0.25f), hips, false);
        Limb(chest, new Vector3(0, 0.5f, 0), new Vector3(0.25f, 0.25f, 0.25f), chest, false);
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = Limb(chest, new Vector3(0.35f * side, 0.15f, 0), new Vector3(0.3f, 0.12f, 0.12f), chest, false);
            Limb(arm, new Vector3(0.32f * side, 0, 0), new Vector3(0.3f, 0.1f, 0.1f), arm, true);
            var thigh = Limb(hips, new Vector3(0.12f * side, -0.4f, 0), new Vector3(0.15f, 0.45f, 0.15f), hips, false);
            Limb(thigh, new Vector3(0, -0.48f, 0), new Vector3(0.12f, 0.45f, 0.12f), thigh, true);
        }
        return root;
    }

    private static SceneObject Limb(SceneObject parent, Vector3 local, Vector3 size, SceneObject? connected, bool hinge)
    {
        var limb = new SceneObject("limb");
        limb.Transform.SetParent(parent.Transform, false);
        limb.Transform.LocalPosition = local;
        if (size.Y > size.X)
        {
            var capsule = limb.AddComponent<CapsuleCollider>();
            capsule.Radius = MathF.Max(size.X, size.Z) * 0.5f;
            capsule.Height = size.Y;
        }
        else limb.AddComponent<BoxCollider>().Size = size;
        limb.AddComponent<Rigidbody>().Mass = 3f;
        if (connected != null)
        {
            Joint joint = hinge ? limb.AddComponent<HingeJoint>() : limb.AddComponent<CharacterJoint>();
            joint.ConnectedBody = connected.GetComponent<Rigidbody>();
            joint.Anchor = -local * 0.5f;
            joint.Axis = hinge ? Vector3.UnitX : Vector3.Normalize(local);
        }
        return limb;
    }
}
