using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;

namespace Ricochet.Game.Content.Characters;

/// <summary>Building blocks of the character templates: nodes, ragdoll limbs, joints, meshes and effects.</summary>
internal static class CharacterKit
{
    /// <summary>A child object at a local pose. Children are parented before they get components, so that their
    /// creation hooks wait for the whole template.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector3 localPosition, Quaternion? localRotation = null)
    {
        var obj = new SceneObject(name, parent.Engine);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = localPosition;
        if (localRotation is { } r) obj.Transform.LocalRotation = r;
        return obj;
    }

    /// <summary>A ragdoll limb: a kinematic body (the ragdoll switch makes it dynamic) whose origin is its pivot.</summary>
    public static SceneObject Limb(SceneObject parent, string name, Vector3 localPosition, float mass, Quaternion? localRotation = null)
    {
        var limb = Node(parent, name, localPosition, localRotation);
        var body = limb.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.IsKinematic = true;
        body.AngularDrag = 0.8f;
        body.Drag = 0.05f;
        return limb;
    }

    /// <summary>A capsule shape hanging from the limb's pivot along its local −Y.</summary>
    public static CapsuleCollider HangingCapsule(SceneObject limb, float length, float radius)
    {
        var c = limb.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = MathF.Max(length, radius * 2f + 0.01f);
        c.Center = new Vector3(0f, -length * 0.5f, 0f);
        return c;
    }

    public static BoxCollider BoxShape(SceneObject limb, Vector3 size, Vector3 center)
    {
        var c = limb.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        return c;
    }

    public static SphereCollider SphereShape(SceneObject limb, float radius, Vector3 center)
    {
        var c = limb.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Center = center;
        return c;
    }

    /// <summary>A ball-and-socket joint at the limb's pivot, twisting about <paramref name="axis"/> (limb-local).</summary>
    public static CharacterJoint Socket(SceneObject limb, SceneObject connected, Vector3 axis, float swing, float lowTwist = -20f, float highTwist = 20f)
    {
        var j = limb.AddComponent<CharacterJoint>();
        j.ConnectedBody = connected.GetComponent<Rigidbody>();
        j.Anchor = Vector3.Zero;
        j.Axis = axis;
        j.SwingLimit = swing;
        j.LowTwistLimit = lowTwist;
        j.HighTwistLimit = highTwist;
        return j;
    }

    /// <summary>A limited hinge at the limb's pivot about <paramref name="axis"/> (limb-local).</summary>
    public static HingeJoint Hinge(SceneObject limb, SceneObject connected, Vector3 axis, float min, float max)
    {
        var j = limb.AddComponent<HingeJoint>();
        j.ConnectedBody = connected.GetComponent<Rigidbody>();
        j.Anchor = Vector3.Zero;
        j.Axis = axis;
        j.UseLimits = true;
        j.MinAngle = min;
        j.MaxAngle = max;
        return j;
    }

    /// <summary>A visible primitive; <paramref name="size"/> is its extent in metres (a capsule's Y is its full length).</summary>
    public static MeshRenderer Mesh(SceneObject parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 size, Rgba color,
        Quaternion? rotation = null, Rgba? emission = null)
    {
        var obj = Node(parent, name, position, rotation);
        obj.Transform.LocalScale = mesh is PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, emission) { Name = name };
        return r;
    }

    /// <summary>A capsule mesh hanging from the pivot along −Y, <paramref name="length"/> long and <paramref name="thickness"/> across.</summary>
    public static MeshRenderer HangingMesh(SceneObject limb, string name, float length, float thickness, Rgba color) =>
        Mesh(limb, name, PrimitiveMesh.Capsule, new Vector3(0f, -length * 0.5f, 0f), new Vector3(thickness, length, thickness), color);

    /// <summary>A burst of particles that plays when asked.</summary>
    public static ParticleSystem Burst(SceneObject parent, string name, Vector3 position, int count, Rgba color, Rgba color2,
        float speed, float size, float lifetime, float gravity, ParticleShape shape = ParticleShape.Sphere)
    {
        var obj = Node(parent, name, position);
        var p = obj.AddComponent<ParticleSystem>();
        p.Duration = 0.2f;
        p.Bursts.Add(new ParticleBurst(0f, count));
        p.StartColor = color;
        p.StartColor2 = color2;
        p.SpeedMin = speed * 0.4f;
        p.SpeedMax = speed;
        p.SizeMin = size * 0.6f;
        p.SizeMax = size;
        p.LifetimeMin = lifetime * 0.6f;
        p.LifetimeMax = lifetime;
        p.GravityModifier = gravity;
        p.Shape = shape;
        p.ShapeRadius = 0.1f;
        p.ConeAngle = 30f;
        p.SizeOverLifeEnd = 0.3f;
        p.ColorOverLifeEnd = new Rgba(1f, 1f, 1f, 0f);
        p.MaxParticles = Math.Max(count, 8);
        return p;
    }

    /// <summary>The rotation that turns <paramref name="from"/> onto <paramref name="to"/> by the shortest arc.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var d = Vector3.Dot(a, b);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>
    /// Where the middle joint of a two-bone limb from the origin lies when its end reaches <paramref name="target"/>,
    /// bending towards <paramref name="hint"/>. Out-of-reach targets stretch the limb straight towards them.
    /// </summary>
    public static Vector3 MiddleJoint(Vector3 target, float upper, float lower, Vector3 hint)
    {
        var distance = Math.Clamp(target.Length(), MathF.Abs(upper - lower) + 1e-3f, upper + lower - 1e-3f);
        var dir = target.LengthSquared() > 1e-8f ? Vector3.Normalize(target) : -Vector3.UnitY;
        var along = (upper * upper - lower * lower + distance * distance) / (2f * distance);
        var side = MathF.Sqrt(MathF.Max(0f, upper * upper - along * along));
        var bend = hint - Vector3.Dot(hint, dir) * dir;
        bend = bend.LengthSquared() > 1e-8f ? Vector3.Normalize(bend) : Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitX + new Vector3(0f, 0f, 0.1f)));
        return dir * along + bend * side;
    }
}
