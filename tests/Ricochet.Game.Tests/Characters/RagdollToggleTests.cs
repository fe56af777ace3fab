/*
 * Checks on hand-built characters how RagdollToggle moves limbs between animation and physics, and
 * how Charred swaps materials. Build returns the root's own parts, two collected limbs and a
 * hidden one, and each test takes what it needs from the tuple. With the ragdoll on, limbs are not
 * kinematic, their colliders are enabled and the animator is off; with it off, all three are
 * reversed. The charring test makes its own objects and involves no ragdoll.
 */
using System.Numerics;
using MorvaLib;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Physics;
using Ricochet.Engine.Rendering;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Characters;

/// <summary>The ragdoll switch and the charring on small hand-built characters.</summary>
public sealed class RagdollToggleTests : IDisposable
{
    private readonly HeadlessHost _host = TestHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>A root with its own body and shape, two jointed limbs and one limb on an inactive object.</summary>
    private static (SceneObject Root, RagdollToggle Toggle, Rigidbody OwnBody, Collider OwnShape, Animator Animator, Rigidbody[] Limbs, Rigidbody Hidden)
        Build(bool startRagdoll = false)
    {
        var root = new SceneObject("Root");
        var ownBody = root.AddComponent<Rigidbody>();
        // Set to kinematic so that a toggle wrongly treating this body as a limb would be caught:
        // switching the ragdoll on would clear the flag.
        ownBody.IsKinematic = true;
        var ownShape = root.AddComponent<CapsuleCollider>();
        var animator = root.AddComponent<Animator>();
        var a = Limb(root.Transform, "A", new Vector3(0f, 1f, 0f), 2f, null);
        // Only B gets a joint, tying it to A. The masses 2 and 4 differ so that an impulse gives
        // each limb its own speed.
        var b = Limb(a.Transform, "B", new Vector3(0f, -0.5f, 0f), 4f, a);
        var hidden = Limb(root.Transform, "Hidden", new Vector3(1f, 1f, 0f), 1f, null);
        // Has to happen before the toggle is added, since limbs are collected at that moment and
        // an object still active would be among them.
        hidden.SceneObject.SetActive(false);
        // The toggle is added last, as the templates do, but collects from its creation hook.
        var toggle = new RagdollToggle { _animator = animator, _isRagdoll = startRagdoll };
        // The instance is passed in with its fields already filled, because the creation hook
        // applies the starting mode, animator included, as it is added.
        root.AddComponent(toggle);
        return (root, toggle, ownBody, ownShape, animator, new[] { a, b }, hidden);
    }

    private static Rigidbody Limb(Transform parent, string name, Vector3 at, float mass, Rigidbody? connect)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = at;
        obj.AddComponent<SphereCollider>().Radius = 0.2f;
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = mass;
        if (connect != null) obj.AddComponent<CharacterJoint>().ConnectedBody = connect;
        return body;
    }

    [Fact]
    public void Collects_the_limbs_of_active_children_only_and_never_switches_its_own_body_or_shape()
    {
        var (_, toggle, ownBody, ownShape, animator, limbs, hidden) = Build();
        Assert.Equal(limbs, toggle.Rigidbodies);
        Assert.Equal(limbs.Select(l => l.GetComponent<Collider>()), toggle.Colliders);

        // The second switch to true shows that turning the ragdoll off can be undone.
        foreach (var on in new[] { true, false, true })
        {
            toggle.SetRagdoll(on);
            Assert.Equal(on, toggle.IsRagdoll);
            Assert.All(limbs, l => Assert.Equal(!on, l.IsKinematic));
            Assert.All(toggle.Colliders, c => Assert.Equal(on, c.Enabled));
            Assert.Equal(!on, animator.Enabled);
            Assert.True(ownBody.IsKinematic);
            Assert.True(ownShape.Enabled);
            // The hidden limb was not collected, so it stays non-kinematic even while the ragdoll
            // is off and the other limbs are kinematic.
            Assert.False(hidden.IsKinematic);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mode_from_the_scene_data_is_applied_at_creation(bool ragdoll)
    {
        var (_, toggle, _, _, animator, limbs, _) = Build(ragdoll);
        Assert.Equal(ragdoll, toggle.IsRagdoll);
        Assert.All(limbs, l => Assert.Equal(!ragdoll, l.IsKinematic));
        Assert.Equal(!ragdoll, animator.Enabled);
    }

    [Theory]
    [InlineData(ForceMode.Impulse)]
    [InlineData(ForceMode.VelocityChange)]
    public void A_force_goes_to_every_limb_with_its_mode(ForceMode mode)
    {
        var (_, toggle, _, _, _, limbs, _) = Build();
        _host.Step();
        // Limbs start kinematic, so they are released before the force is applied. No step
        // follows, which keeps gravity out of the velocities read below.
        toggle.On();
        toggle.AddForce(new Vector3(8f, 0f, 0f), mode);
        foreach (var limb in limbs)
        {
            // An impulse of 8 gives 8 / 2 = 4 to A and 8 / 4 = 2 to B; a velocity change gives 8
            // to both, whatever their mass.
            var expected = mode == ForceMode.Impulse ? 8f / limb.Mass : 8f;
            Assert.Equal(expected, limb.Velocity.X, 3);
        }
    }

    [Fact]
    public void Scatter_and_discard_remove_for_good_while_enabling_colliders_changes_nothing_else()
    {
        var (root, toggle, _, _, animator, limbs, _) = Build();
        // Switches the colliders alone: limbs stay kinematic and the animator keeps running, so
        // this is not a way into ragdoll mode.
        toggle.EnableCollider();
        Assert.All(toggle.Colliders, c => Assert.True(c.Enabled));
        Assert.All(limbs, l => Assert.True(l.IsKinematic));
        Assert.True(animator.Enabled);

        toggle.Scatter();
        _host.Step();
        Assert.True(toggle.IsRagdoll);
        Assert.Empty(root.GetComponentsInChildren<Joint>());

        // A fresh character is needed because Scatter has already removed the joints of the first
        // one.
        var (root2, toggle2, ownBody, ownShape, _, limbs2, _) = Build();
        toggle2.DiscardRagdoll();
        _host.Step();
        Assert.Empty(root2.GetComponentsInChildren<Joint>());
        Assert.All(limbs2, l => Assert.True(l.IsDestroyed));
        Assert.All(limbs2, l => Assert.Empty(l.SceneObject.GetComponents<Collider>()));
        Assert.True(ownBody.IsAlive);
        Assert.True(ownShape.IsAlive);
        // Switching on after the limbs are gone must neither throw nor bring destroyed bodies back
        // into the list.
        toggle2.On();
        Assert.Empty(toggle2.Rigidbodies);
    }

    [Fact]
    public void Charring_replaces_every_slot_except_on_ignored_and_inactive_objects()
    {
        var root = new SceneObject("Character");
        var charred = root.AddComponent<Charred>();
        charred._IgnoreRendererNames = new[] { "Eye" };
        // Makes a child of root whose slots each hold a separate material, so a slot left
        // unreplaced can be told from a charred one.
        MeshRenderer Part(string name, int slots)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            var r = o.AddComponent<MeshRenderer>();
            r.Materials = Enumerable.Range(0, slots).Select(i => new Material(new Rgba(i, 0f, 0f))).ToArray();
            return r;
        }
        var body = Part("Body", 3);
        var eye = Part("Eye", 1);
        var hat = Part("Hat", 2);
        hat.SceneObject.SetActive(false);
        var eyeMaterial = eye.Material;
        // Copied into a new array: if Execute overwrote slots in place, comparing the renderer's
        // array with itself would hide it.
        var hatMaterials = hat.Materials.ToArray();

        charred.Execute();
        // The second run must leave an already charred character as it is.
        charred.Execute();

        Assert.Equal(3, body.Materials.Length);
        Assert.All(body.Materials, m => Assert.Same(charred._CharredMaterial, m));
        Assert.Same(eyeMaterial, eye.Material);
        Assert.Equal(hatMaterials, hat.Materials);
    }
}
