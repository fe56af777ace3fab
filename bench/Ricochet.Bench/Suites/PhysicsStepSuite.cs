using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;

namespace Ricochet.Bench.Suites;

/// <summary>One fixed physics step of a stage-sized scene: 30 dynamic bodies and two ragdolls of 11 limbs.</summary>
public static class PhysicsStepSuite
{
    public const string Name = "physics-step";

    public static IEnumerable<(string Figure, double Value, string Unit)> RunQuick()
    {
        using var host = new HeadlessHost(new EngineOptions());
        var world = PhysicsWorld.Of(host.Engine);
        PredictedPathSuite.BuildStage();
        for (var i = 0; i < 30; i++)
        {
            var obj = new SceneObject("block");
            obj.Transform.Position = new Vector3(-3 + (i % 6) * 1.1f, 1 + (i / 6) * 1.6f, 0);
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            obj.AddComponent<Rigidbody>();
        }
        Ragdoll(new Vector3(-2, 8, 1));
        Ragdoll(new Vector3(2, 8, 1));
        host.Run(5);
        // Keep the scene awake and moving: the measured step is one of a live stage, not of sleeping bodies.
        var dt = host.Engine.Time.FixedDeltaTime;
        const int Warmup = 120, Batches = 31, CallsPerBatch = 20;
        for (var i = 0; i < Warmup; i++) world.FixedStep(dt);
        var solverBefore = world.SolverAllocatedBytes;
        var (median, bytes) = QuickMeasure.Run(() => world.FixedStep(dt), warmup: 0, batches: Batches, callsPerBatch: CallsPerBatch);
        var solver = (world.SolverAllocatedBytes - solverBefore) / (double)(Batches * CallsPerBatch);
        var ours = Math.Max(0, bytes - solver);

        // The same scene later on, once the pairs that come to touch have touched.
        for (var i = 0; i < 600; i++) world.FixedStep(dt);
        var (_, laterBytes) = QuickMeasure.Run(() => world.FixedStep(dt), warmup: 0, batches: Batches, callsPerBatch: CallsPerBatch);

        if (solver > 0)
        {
            Console.WriteLine("note: the step's allocation is made inside Jitter2's World.Step: the first contact of a body pair");
            Console.WriteLine("      takes a new arbiter (World.CreateArbiter, when its pool is empty, growing the arbiter table) and");
            Console.WriteLine("      fills the bodies' contact sets (IslandHelper.ArbiterCreated); both are kept and reused afterwards.");
            Console.WriteLine("      alloc-engine is what the engine's own sync, contact scan and events allocate; --alloc-profile lists the sites.");
        }
        yield return ("median", median, "us");
        yield return ("alloc", bytes, "B/step");
        yield return ("alloc-jitter2", solver, "B/step");
        yield return ("alloc-engine", ours, "B/step");
        yield return ("alloc-later", laterBytes, "B/step");
    }

    private static void Ragdoll(Vector3 at)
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
