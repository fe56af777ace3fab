/*
 * Builds one scripted scene twice in the same process, pushes it with the same two impulses, and
 * compares the resulting poses float by float. Run makes and disposes its own scene, so each pass
 * starts from a new one, and the array it returns holds seven values per transform, boxes first
 * and ragdoll limbs after.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics;

namespace Ricochet.Engine.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public void Same_scripted_scene_gives_bitwise_identical_poses()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first.Length, second.Length);
        // Bits are compared because float equality would accept 0 and -0 as the same value, which
        // already counts as a difference here.
        for (var i = 0; i < first.Length; i++) Assert.Equal(BitConverter.SingleToInt32Bits(first[i]), BitConverter.SingleToInt32Bits(second[i]));
    }

    private static float[] Run()
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        scene.Box("wall", new Vector3(4, 2, 0), new Vector3(1, 4, 4));
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 12; i++)
        {
            var b = scene.DynamicBox($"box{i}", new Vector3(-2 + (i % 4) * 1.1f, 0.5f + (i / 4) * 1.05f, (i % 3) * 0.2f), Vector3.One);
            bodies.Add(b);
        }
        var ragdoll = RagdollBuilder.Build(new Vector3(1, 5, 0));
        scene.Host.Run(20);
        bodies[5].AddForce(new Vector3(6, 3, 1), ForceMode.Impulse);
        ragdoll[0].GetComponent<Rigidbody>()!.AddForce(new Vector3(-20, 0, 2), ForceMode.Impulse);
        scene.Host.Run(160);

        var poses = new List<float>();
        foreach (var t in bodies.Select(b => b.Transform).Concat(ragdoll.Select(r => r.Transform)))
        {
            poses.AddRange(new[] { t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W });
        }
        return poses.ToArray();
    }
}
