/*
 * Gives a test its own headless engine and the physics world that belongs to it, with helpers that
 * put colliders into it. The constructor makes the host first because the world is looked up from
 * the host's engine, and disposing the scene disposes the host. A recorder component gathers the
 * trigger and collision callbacks of the object it is added to.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Physics;

namespace Ricochet.Engine.Tests.Physics;

/// <summary>A headless engine with a physics world and helpers to place shapes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true });
        World = PhysicsWorld.Of(Host.Engine);
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld World { get; }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, string tag = SceneObject.Untagged)
    {
        var obj = new SceneObject(name) { Layer = layer, Tag = tag };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public Rigidbody DynamicBox(string name, Vector3 position, Vector3 size)
    {
        // The body joins the object that already carries the box, so callers reach the collider
        // through GetComponent on the returned Rigidbody.
        var box = Box(name, position, size);
        return box.SceneObject.AddComponent<Rigidbody>();
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var s = obj.AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the physics callbacks its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Entries are appended in the order the callbacks arrive, and repeated entries are kept.
    /// </summary>
    public readonly List<Collider> Triggers = new();
    public readonly List<Collision> Collisions = new();

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(other);

    protected internal override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);
}
