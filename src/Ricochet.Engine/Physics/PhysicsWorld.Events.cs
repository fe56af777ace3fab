using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ricochet.Engine.Core;
using Ricochet.Engine.Physics.Shapes;

namespace Ricochet.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Touching pairs of shapes (by their ids), each with the step it was last seen touching in; a pair not seen in a
    // step is dropped. Read straight from the contacts: the colliders are looked up for a new touch only.
    private readonly Dictionary<PairKey, long> _touchedAt = new();
    private readonly List<KeyValuePair<PairKey, long>> _carried = new();
    private long _contactStep;
    private HashSet<PairKey> _overlapping = new();
    private HashSet<PairKey> _overlappingNext = new();
    private readonly List<PendingEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Component> _receivers = new();

    /// <summary>
    /// A contact counts from the first step in which the solver pushed on it: speculative contacts that never
    /// closed the gap are not touches. Sleeping pairs keep their state.
    /// </summary>
    private void ScanContacts()
    {
        // No world yet, no contact ever.
        if (_jitter == null) return;
        var step = ++_contactStep;
        var touchedAt = _touchedAt;
        var data = _world.RawData;
        foreach (ref var cd in data.ActiveContacts)
        {
            var key = PairKey.Of((long)cd.Key.Key1, (long)cd.Key.Key2);
            if (!Pushed(in cd, out var contact))
            {
                KeepTouching(touchedAt, key, step);
                continue;
            }
            // Touching in the last step, or already counted in this one: no new touch.
            ref var seen = ref CollectionsMarshal.GetValueRefOrNullRef(touchedAt, key);
            if (!Unsafe.IsNullRef(ref seen) && seen >= step - 1)
            {
                seen = step;
                continue;
            }
            if (!TryOwners(in cd, out var a, out var b)) continue;
            touchedAt[key] = step;
            Vector3 point = cd.Body1.Data.Position + contact.RelativePosition1;
            Vector3 normal = contact.Normal;
            var va = a.Attached?.PreStepVelocity ?? Vector3.Zero;
            var vb = b.Attached?.PreStepVelocity ?? Vector3.Zero;
            // The solver pushes the second shape along the normal: each side sees it pointing towards itself.
            _events.Add(new PendingEvent(a, b, false, point, -normal, vb - va));
            _events.Add(new PendingEvent(b, a, false, point, normal, va - vb));
        }
        foreach (ref var cd in data.InactiveContacts) KeepTouching(touchedAt, PairKey.Of((long)cd.Key.Key1, (long)cd.Key.Key2), step);
        foreach (var (key, at) in touchedAt)
        {
            if (at != step) touchedAt.Remove(key);
        }
    }

    // A pair that was touching in the last step stays touching while its contact lasts, pushed or not.
    private static void KeepTouching(Dictionary<PairKey, long> touchedAt, PairKey key, long step)
    {
        ref var seen = ref CollectionsMarshal.GetValueRefOrNullRef(touchedAt, key);
        if (!Unsafe.IsNullRef(ref seen) && seen == step - 1) seen = step;
    }

    /// <summary>A collider's shape was built anew: its touches go on under the new shape's id.</summary>
    private void CarryTouches(ulong from, ulong to)
    {
        var carried = _carried;
        foreach (var entry in _touchedAt)
        {
            if (entry.Key.A == (long)from || entry.Key.B == (long)from) carried.Add(entry);
        }
        for (var i = 0; i < carried.Count; i++)
        {
            var (key, at) = carried[i];
            _touchedAt.Remove(key);
            _touchedAt[PairKey.Of(key.A == (long)from ? key.B : key.A, (long)to)] = at;
        }
        carried.Clear();
    }

    private bool TryOwners(in ContactData cd, out Collider a, out Collider b)
    {
        b = null!;
        return _byShapeId.TryGetValue(cd.Key.Key1, out a!) && _byShapeId.TryGetValue(cd.Key.Key2, out b!);
    }

    private static bool Pushed(in ContactData cd, out ContactData.Contact contact)
    {
        var mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0 && cd.Contact0.Impulse > 0f) { contact = cd.Contact0; return true; }
        if ((mask & ContactData.MaskContact1) != 0 && cd.Contact1.Impulse > 0f) { contact = cd.Contact1; return true; }
        if ((mask & ContactData.MaskContact2) != 0 && cd.Contact2.Impulse > 0f) { contact = cd.Contact2; return true; }
        if ((mask & ContactData.MaskContact3) != 0 && cd.Contact3.Impulse > 0f) { contact = cd.Contact3; return true; }
        contact = default;
        return false;
    }

    private void ScanTriggers()
    {
        var next = _overlappingNext;
        next.Clear();
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var shapeA = trigger.Shape;
            if (shapeA?.RigidBody == null) continue;
            var bodyA = shapeA.RigidBody;
            var box = shapeA.WorldBoundingBox;
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, in box);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IColliderShape { Owner: var other } || other == trigger) continue;
                var shapeB = (RigidBodyShape)_candidates[k];
                var bodyB = shapeB.RigidBody;
                if (bodyB == null || bodyB == bodyA) continue;
                if (trigger.Attached == null && other.Attached == null) continue;
                var key = PairKey.Of(trigger.Id, other.Id);
                if (next.Contains(key)) continue;
                if (!NarrowPhase.Overlap(in shapeA, in shapeB, in bodyA.Data.Orientation, in bodyB.Data.Orientation,
                        in bodyA.Data.Position, in bodyB.Data.Position)) continue;
                next.Add(key);
                if (_overlapping.Contains(key)) continue;
                _events.Add(new PendingEvent(trigger, other, true, default, default, default));
                _events.Add(new PendingEvent(other, trigger, true, default, default, default));
            }
        }
        _candidates.Clear();
        _overlappingNext = _overlapping;
        _overlapping = next;
    }

    private void DispatchEvents()
    {
        // Handlers may add bodies or destroy objects: events queued in this step are dispatched as they stand.
        var count = _events.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _events[i];
            if (!e.Self.IsAlive || !e.Other.IsAlive) continue;
            var own = e.Self.SceneObject;
            Deliver(own, in e);
            var bodyObject = e.Self.Attached?.SceneObjectOrNull;
            if (bodyObject != null && bodyObject != own) Deliver(bodyObject, in e);
        }
        _events.RemoveRange(0, count);
    }

    private void Deliver(SceneObject target, in PendingEvent e)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        _receivers.Clear();
        _receivers.AddRange(target.Components);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            try
            {
                if (e.IsTrigger) c.OnTriggerEnter(e.Other);
                else c.OnCollisionEnter(new Collision(e.Other, e.Point, e.Normal, e.RelativeVelocity));
            }
            catch (Exception ex)
            {
                _engine.Log.Error($"[Physics] {c.GetType().Name}.{(e.IsTrigger ? "OnTriggerEnter" : "OnCollisionEnter")} on '{target.Name}' threw: {ex}");
                if (_engine.RethrowComponentExceptions) throw;
            }
        }
        _receivers.Clear();
    }

    private readonly record struct PendingEvent(Collider Self, Collider Other, bool IsTrigger, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);
}
