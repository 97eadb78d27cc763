using System.Numerics;
using Jitter2.Dynamics;

namespace Kerbside.Engine;

/// <summary>
/// Trigger and collision reports. Trigger overlaps are recorded by the filter during the step, collisions are
/// gathered from the bodies' contacts after it; both then go through one dispatch that turns each pair's stamp into
/// Enter, Stay or Exit and calls the handlers on the objects of both sides.
/// </summary>
internal sealed class ContactReports
{
    // Speculative contacts further apart than this are not touching yet.
    private const float TouchSlop = 0.005f;

    private readonly PhysicsModule _module;
    private readonly Stack<ContactPair> _pool = new(512);
    private readonly PairTable _triggers;
    private readonly PairTable _collisions;
    private readonly ContactApproach _approach = new();

    public ContactReports(PhysicsModule module)
    {
        _module = module;
        _triggers = new PairTable(256, _pool);
        _collisions = new PairTable(512, _pool);
    }

    private int Step => _module.StepCount;

    private static object EntityOf(Collider c) => (object?)c._attached ?? c;

    private static bool IsAsleep(Collider c) => c._attached?._body is not { } b || !b.IsActive;

    /// <summary>Forgets every pair involving a collider or body without raising exit (it was switched off).</summary>
    public void DropPairs(object who)
    {
        _triggers.Drop(who);
        _collisions.Drop(who);
        _approach.Drop(who);
    }

    // ---- triggers ----

    public void RecordTrigger(Collider trigger, Collider other)
    {
        // A trigger needs a body on one side; two static volumes never report.
        if (trigger._attached == null && other._attached == null) return;
        var pair = _triggers.GetOrAdd((trigger, EntityOf(other)));
        if (pair.Stamp == -1) pair.ColliderA = trigger;
        if (pair.Stamp != Step)
        {
            pair.Stamp = Step;
            pair.ColliderB = other;
        }
    }

    public void DispatchTriggers() => Dispatch(_triggers, triggers: true);

    // ---- collisions ----

    public void GatherCollisions()
    {
        var bodies = _module._bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb._body!;
            if (body.Contacts.Count == 0) continue;
            foreach (var arbiter in body.Contacts) Gather(rb, body, arbiter);
        }
        _approach.Purge(Step);
    }

    private void Gather(Rigidbody rb, RigidBody body, Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        var ourIsFirst = arbiter.Body1 == body;
        var c1 = _module.ColliderOfShape(cd.Key.Key1);
        var c2 = _module.ColliderOfShape(cd.Key.Key2);
        if (c1 == null || c2 == null) return;
        var ours = ourIsFirst ? c1 : c2;
        var other = ourIsFirst ? c2 : c1;
        if (ours.IsTrigger || other.IsTrigger) return;
        var p1 = arbiter.Body1.Position;
        var p2 = arbiter.Body2.Position;
        ContactPair? pair = null;
        ContactPair? staticPair = null;
        for (var k = 0; k < 4; k++)
        {
            // The high nibble marks slots the step worked on; a slot it dropped after solving (the bodies were
            // pushed apart within the step) still holds the impulse it gave.
            var live = (cd.UsageMask & (1u << k)) != 0;
            if (!live && (cd.UsageMask & (1u << (k + 4))) == 0) continue;
            ref var ct = ref GetContact(ref cd, k);
            if (!live && ct.Impulse <= 0f) continue;
            var a = (p1 + ct.RelativePosition1).ToNumerics();
            var b = (p2 + ct.RelativePosition2).ToNumerics();
            var n = ct.Normal.ToNumerics();
            var separation = Vector3.Dot(b - a, n);
            // A speculative contact the solver pushed on is a touch: a fast body can be stopped short of the
            // surface and rest there, a hair apart, without any contact ever reading as touching.
            if (separation > TouchSlop && ct.Impulse <= 0f) continue;
            var ourNormal = ourIsFirst ? -n : n;
            var point = (a + b) * 0.5f;
            pair ??= PairFor(rb, other, ours, point);
            var cp = new ContactPoint { Point = point, Normal = ourNormal, ThisCollider = ours, OtherCollider = other, Separation = separation, Impulse = ct.Impulse };
            pair.Collision.AddContact(cp);
            pair.Collision.Impulse += ourNormal * ct.Impulse;
            if (other._attached != null) continue;
            // Static scenery hears about the contact too, from its own side.
            staticPair ??= PairFor(other, rb, other, point, ours);
            cp.Normal = -ourNormal;
            cp.ThisCollider = other;
            cp.OtherCollider = ours;
            staticPair.Collision.AddContact(cp);
            staticPair.Collision.Impulse -= ourNormal * ct.Impulse;
        }
        var otherEntity = EntityOf(other);
        if (pair == null)
        {
            // Near but not touching: remember how fast the two closed, for when they do.
            var closing = (other._attached?._preStepVelocity ?? Vector3.Zero) - rb._preStepVelocity;
            _approach.Note((rb, otherEntity), Step, closing);
            if (other._attached == null) _approach.Note((other, rb), Step, closing);
            return;
        }
        if (!pair.Entered) pair.Collision.RelativeVelocity = _approach.OnEnter((rb, otherEntity), Step, pair.Collision.RelativeVelocity);
        if (staticPair is { Entered: false }) staticPair.Collision.RelativeVelocity = _approach.OnEnter((other, rb), Step, staticPair.Collision.RelativeVelocity);
    }

    private static ref ContactData.Contact GetContact(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>The pair record of a receiver (body or static collider) and the other side, reset once per step.</summary>
    private ContactPair PairFor(object receiver, object otherSide, Collider thisCollider, Vector3 point, Collider? otherColliderForStatic = null)
    {
        var otherEntity = otherSide is Collider oc ? EntityOf(oc) : otherSide;
        var pair = _collisions.GetOrAdd((receiver, otherEntity));
        if (pair.Stamp != Step)
        {
            pair.Stamp = Step;
            var col = pair.Collision;
            col._count = 0;
            col.Impulse = Vector3.Zero;
            var otherCollider = otherColliderForStatic ?? (Collider)otherSide;
            col.Collider = otherCollider;
            col.ThisCollider = thisCollider;
            col.Rigidbody = otherCollider._attached;
            pair.ColliderA = thisCollider;
            pair.ColliderB = otherCollider;
            var ourVel = thisCollider._attached?.GetPreStepPointVelocity(point) ?? Vector3.Zero;
            var otherVel = otherCollider._attached?.GetPreStepPointVelocity(point) ?? Vector3.Zero;
            col.RelativeVelocity = otherVel - ourVel;
        }
        return pair;
    }

    public void DispatchCollisions() => Dispatch(_collisions, triggers: false);

    // ---- the one dispatch ----

    private void Dispatch(PairTable table, bool triggers)
    {
        var list = table.List;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Dead) continue;
            ContactPhase phase;
            if (p.Stamp == Step)
            {
                phase = p.Entered ? ContactPhase.Stay : ContactPhase.Enter;
                p.Entered = true;
            }
            else if (triggers && IsAsleep(p.ColliderB) && IsAsleep(p.ColliderA))
            {
                // Sleeping bodies are not re-tested; they stay inside quietly.
                p.Stamp = Step;
                continue;
            }
            else
            {
                phase = ContactPhase.Exit;
                table.Remove(p);
                p.Collision._count = 0;
                p.Collision.Impulse = Vector3.Zero;
            }
            if (triggers) SendTrigger(p.ColliderA, p.ColliderB, phase);
            else SendCollision(p, phase);
        }
        table.Compact();
    }

    private static void SendTrigger(Collider trigger, Collider other, ContactPhase phase)
    {
        // The volume's side hears about the other collider, the other body's side about the volume.
        SendTriggerTo(trigger.GameObject, trigger._attached?.GameObject, other, phase);
        if (!trigger._registered || !other._registered) return;
        SendTriggerTo(other._attached?.GameObject ?? other.GameObject, other.GameObject, trigger, phase);
    }

    private static void SendTriggerTo(GameObject first, GameObject? second, Collider other, ContactPhase phase)
    {
        Notify(first, phase, other, null);
        if (second != null && second != first) Notify(second, phase, other, null);
    }

    private static void SendCollision(ContactPair p, ContactPhase phase)
    {
        var receiverObject = p.A is Rigidbody rb ? rb.GameObject : ((Collider)p.A).GameObject;
        Notify(receiverObject, phase, null, p.Collision);
        var own = p.ColliderA.GameObject;
        if (own != receiverObject && (phase == ContactPhase.Exit || p.ColliderA._registered)) Notify(own, phase, null, p.Collision);
    }

    /// <summary>
    /// Calls the handlers of one object: the trigger ones with <paramref name="other"/>, or the collision ones with
    /// <paramref name="collision"/>. A handler that throws is logged and the others still run; a trigger's other
    /// side switched off by an earlier handler gets no further Enter or Stay.
    /// </summary>
    private static void Notify(GameObject go, ContactPhase phase, Collider? other, Collision? collision)
    {
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._enableInEffect) continue;
            if (other is { _registered: false } && phase != ContactPhase.Exit) return;
            try
            {
                if (collision != null) CallCollision(c, phase, collision);
                else CallTrigger(c, phase, other!);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"[{c.GetType().Name}::{(collision != null ? "OnCollision" : "OnTrigger")}] exception on '{go.Name}'");
            }
        }
    }

    private static void CallTrigger(Component c, ContactPhase phase, Collider other)
    {
        switch (phase)
        {
            case ContactPhase.Enter: if (c is ITriggerEnterHandler e) e.OnTriggerEnter(other); break;
            case ContactPhase.Stay: if (c is ITriggerStayHandler s) s.OnTriggerStay(other); break;
            default: if (c is ITriggerExitHandler x) x.OnTriggerExit(other); break;
        }
    }

    private static void CallCollision(Component c, ContactPhase phase, Collision collision)
    {
        switch (phase)
        {
            case ContactPhase.Enter: if (c is ICollisionEnterHandler e) e.OnCollisionEnter(collision); break;
            case ContactPhase.Stay: if (c is ICollisionStayHandler s) s.OnCollisionStay(collision); break;
            default: if (c is ICollisionExitHandler x) x.OnCollisionExit(collision); break;
        }
    }
}
