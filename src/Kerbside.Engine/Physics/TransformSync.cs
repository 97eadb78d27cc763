using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>
/// Keeps transforms and bodies on one pose: before a step, poses moved by code go into the bodies (and static
/// colliders follow their transforms); after it, body poses are written back, parents before children. Between
/// frames the drawn pose of interpolated bodies is blended and taken back before the next step.
/// </summary>
internal sealed class TransformSync
{
    private readonly PhysicsModule _module;
    private readonly List<Collider> _rebind = new();

    public TransformSync(PhysicsModule module) => _module = module;

    /// <summary>Puts interpolated bodies back on their physics pose so physics code reads the real pose.</summary>
    public void RestorePhysicsPoses()
    {
        foreach (var rb in _module._bodies)
        {
            if (!rb._interpolatedWritten) continue;
            rb._interpolatedWritten = false;
            if (rb.Transform.Version != rb._syncedVersion) continue;
            Place(rb.Transform, rb._currPos, rb._currRot);
            rb.MarkSynced();
        }
    }

    /// <summary>
    /// Sets a body's pose. A root takes it as its local pose in one write, so the car's whole hierarchy is marked
    /// moved once rather than once for the rotation and again for the position.
    /// </summary>
    private static void Place(Transform t, Vector3 position, Quaternion rotation)
    {
        if (t.Parent == null) t.SetLocalPositionAndRotation(position, rotation);
        else t.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Writes the pose <paramref name="alpha"/> of the way from the previous to the current step.</summary>
    public void WriteInterpolatedPoses(float alpha)
    {
        foreach (var rb in _module._bodies)
        {
            if (rb.Interpolation != RigidbodyInterpolation.Interpolate || rb._body == null || rb.IsKinematic) continue;
            if (rb.Transform.Version != rb._syncedVersion) continue;
            // Standing still (asleep, parked): the blend is the pose the transform already has.
            if (!rb._interpolatedWritten && rb._prevPos == rb._currPos && rb._prevRot == rb._currRot) continue;
            var pos = Vector3.Lerp(rb._prevPos, rb._currPos, alpha);
            var rot = Quaternion.Slerp(rb._prevRot, rb._currRot, alpha);
            Place(rb.Transform, pos, rot);
            rb.MarkSynced();
            rb._interpolatedWritten = true;
        }
    }

    /// <summary>Velocities and centres before the step, for the relative velocity of a collision.</summary>
    public void RecordPreStepVelocities()
    {
        var bodies = _module._bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b._body!;
            b._preStepVelocity = jb.Velocity.ToNumerics();
            b._preStepAngularVelocity = jb.AngularVelocity.ToNumerics();
            b._preStepCom = jb.Position.ToNumerics();
        }
    }

    public void PushTransforms(float dt)
    {
        var bodies = _module._bodies;
        var binder = _module.Binder;
        _rebind.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            PushBody(rb, dt);
            FollowColliders(rb);
        }
        for (var i = 0; i < _rebind.Count; i++) binder.Rebind(_rebind[i]);
        _rebind.Clear();
        var statics = binder.StaticColliders;
        for (var i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c._staticTransform!;
            if (t.Version == c._staticVersion) continue;
            if (t.LossyScale != c._builtScale)
            {
                _rebind.Add(c);
                continue;
            }
            var body = c._staticBody!;
            var position = t.Position.ToJitter();
            var orientation = t.Rotation.ToJitter();
            c._staticVersion = t.Version;
            // Touched without moving (a pose set to what it was) leaves the body and the wheels' ground as they are.
            if (position == body.Position && orientation == body.Orientation) continue;
            body.Place(position, orientation);
            _module.Ground.Changed(c);
        }
        for (var i = 0; i < _rebind.Count; i++) binder.RebuildCollider(_rebind[i], keepMass: true);
        _rebind.Clear();
    }

    private static void PushBody(Rigidbody rb, float dt)
    {
        var body = rb._body!;
        var t = rb.Transform;
        // Moved by code: take the transform's pose. A dynamic body under a moving parent (a hinged door)
        // keeps its own physics pose instead of being dragged along.
        if (t.Version != rb._syncedVersion && (t.Parent == null || rb.IsKinematic
            || t.LocalPosition != rb._syncedLocalPos || t.LocalRotation != rb._syncedLocalRot))
        {
            var pos = t.Position;
            var rot = t.Rotation;
            body.Place((pos + Vector3.Transform(rb.CenterOfMass, rot)).ToJitter(), rot.ToJitter());
            body.SetActivationState(true);
            rb._prevPos = rb._currPos = pos;
            rb._prevRot = rb._currRot = rot;
            rb.MarkSynced();
        }
        else if (t.Version != rb._syncedVersion) rb.MarkSynced();
        if (!rb._hasMoveTarget) return;
        var target = rb._movePos + Vector3.Transform(rb.CenterOfMass, rb._moveRot);
        body.Velocity = ((target - body.Position.ToNumerics()) / dt).ToJitter();
        var dq = rb._moveRot * Quaternion.Inverse(body.Orientation.ToNumerics());
        if (dq.W < 0) dq = -dq;
        var angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        var s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
        body.AngularVelocity = s > 1e-6f ? (new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt)).ToJitter() : JVector.Zero;
        body.SetActivationState(true);
    }

    // Colliders on child objects that moved on their body are re-placed; ones moved out from under it are rebound.
    private void FollowColliders(Rigidbody rb)
    {
        var t = rb.Transform;
        var cols = rb._colliders;
        for (var k = 0; k < cols.Count; k++)
        {
            var c = cols[k];
            var ct = c.Transform;
            if (ct == t) continue;
            // The chain of local poses from the collider up to the body says where it sits on the body; while that
            // is as it was, the world round trip below would only find float noise to re-place it by.
            if (!LocalChain(ct, t, out var chainPos, out var chainRot, out var chainScale))
            {
                _rebind.Add(c);
                continue;
            }
            var bodyScale = t.LossyScale;
            if (c._followKnown && chainPos == c._followLocalPos && chainRot == c._followLocalRot
                && chainScale == c._followLocalScale && bodyScale == c._followBodyScale) continue;
            c._followKnown = true;
            c._followLocalPos = chainPos;
            c._followLocalRot = chainRot;
            c._followLocalScale = chainScale;
            c._followBodyScale = bodyScale;
            CompoundShape.ComputeRelativePose(c, rb, out var rp, out var rr);
            if (Vector3.DistanceSquared(rp, c._relPos) < 1e-10f && MathF.Abs(Quaternion.Dot(rr, c._relRot)) > 0.9999999f) continue;
            c._relPos = rp;
            c._relRot = rr;
            CompoundShape.PlaceCollider(c, rb);
        }
    }

    /// <summary>
    /// The collider's pose in its body's local frame, composed from local poses alone (no world matrices); false when
    /// the collider is no longer under the body.
    /// </summary>
    private static bool LocalChain(Transform from, Transform body, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        scale = Vector3.One;
        for (var n = from; n != body; n = n.Parent)
        {
            if (n == null) return false;
            position = n.LocalPosition + Vector3.Transform(position * n.LocalScale, n.LocalRotation);
            rotation = n.LocalRotation * rotation;
            scale *= n.LocalScale;
        }
        return true;
    }

    public void PullTransforms()
    {
        var bodies = _module._bodies;
        // Roots first, so a body parented under another one is written after its parent has moved.
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if ((rb.Transform.Parent == null) != (pass == 0)) continue;
                PullTransform(rb);
            }
    }

    private static void PullTransform(Rigidbody rb)
    {
        var body = rb._body!;
        rb._prevPos = rb._currPos;
        rb._prevRot = rb._currRot;
        if (rb._hasMoveTarget)
        {
            rb._hasMoveTarget = false;
            body.Place((rb._movePos + Vector3.Transform(rb.CenterOfMass, rb._moveRot)).ToJitter(), rb._moveRot.ToJitter());
        }
        else if (!body.IsActive || body.MotionType == MotionType.Static)
        {
            if (rb.Transform.Parent != null && rb.Transform.Version != rb._syncedVersion) WritePose(rb);
            return;
        }
        var rot = body.Orientation.ToNumerics();
        rb._currPos = body.Position.ToNumerics() - Vector3.Transform(rb.CenterOfMass, rot);
        rb._currRot = rot;
        WritePose(rb);
    }

    private static void WritePose(Rigidbody rb)
    {
        Place(rb.Transform, rb._currPos, rb._currRot);
        rb.MarkSynced();
    }
}
