using System.Numerics;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>
/// Placement and mass of a body's compound: each collider's shape sits at its pose relative to the body, around
/// the body's centre of mass; mass and inertia come from the solid shapes, scaled to the body's mass.
/// </summary>
internal static class CompoundShape
{
    public static void ComputeRelativePose(Collider c, Rigidbody rb, out Vector3 pos, out Quaternion rot)
    {
        if (c.Transform == rb.Transform)
        {
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            return;
        }
        var bodyRot = rb.Transform.Rotation;
        var inv = Quaternion.Inverse(bodyRot);
        pos = Vector3.Transform(c.Transform.Position - rb.Transform.Position, inv);
        rot = Quaternion.Normalize(inv * c.Transform.Rotation);
    }

    public static void Place(ColliderShape shape, Collider c, Rigidbody rb)
    {
        var offset = c._relPos + Vector3.Transform(c.Center * c._builtScale, c._relRot) - rb.CenterOfMass;
        shape.Translation = offset.ToJitter();
        shape.Transformation = JMatrix.CreateFromQuaternion(c._relRot.ToJitter());
    }

    /// <summary>Re-places one collider's shapes and their bounds after it moved on its body.</summary>
    public static void PlaceCollider(Collider c, Rigidbody rb)
    {
        foreach (var s in c._shapes)
            if (s is ColliderShape cs)
            {
                Place(cs, c, rb);
                cs.UpdateWorldBoundingBox();
            }
    }

    /// <summary>Re-places every shape around the current centre of mass.</summary>
    public static void PlaceAll(Rigidbody rb, bool recomputeInertia)
    {
        if (rb._body == null) return;
        foreach (var c in rb._colliders) PlaceCollider(c, rb);
        if (recomputeInertia) UpdateMass(rb);
    }

    /// <summary>Recomputes the automatic centre of mass (unless set), places the shapes and the inertia.</summary>
    public static void Recentre(Rigidbody rb, bool keepMass)
    {
        if (rb._body == null) return;
        if (!rb.CenterOfMassSet)
        {
            var sum = Vector3.Zero;
            var vol = 0f;
            foreach (var c in rb._colliders)
                foreach (var s in c._shapes)
                    if (s is ColliderShape cs && !c.IsTrigger)
                    {
                        cs.OriginalShape.CalculateMassInertia(out _, out var com, out var m);
                        var centre = c._relPos + Vector3.Transform(c.Center * c._builtScale + com.ToNumerics(), c._relRot);
                        sum += centre * m;
                        vol += m;
                    }
            var newCom = vol > 0 ? sum / vol : Vector3.Zero;
            rb.SetCenterOfMassInternal(newCom, recomputeInertia: !keepMass);
        }
        else PlaceAll(rb, recomputeInertia: !keepMass);
    }

    /// <summary>Mass and inertia from the solid shapes (triggers weigh nothing), scaled to the body's mass.</summary>
    public static void UpdateMass(Rigidbody rb)
    {
        var body = rb._body;
        if (body == null) return;
        try
        {
            var inertia = default(JSymmetricMatrix);
            var total = 0f;
            foreach (var c in rb._colliders)
            {
                if (c.IsTrigger) continue;
                foreach (var s in c._shapes)
                {
                    s.CalculateMassInertia(out var si, out _, out var sm);
                    inertia += si;
                    total += sm;
                }
            }
            if (total <= 0f)
            {
                body.SetMassInertia(rb.Mass);
                return;
            }
            var scaled = inertia * (rb.Mass / total);
            body.SetMassInertia(scaled, rb.Mass);
        }
        catch (ArgumentException e)
        {
            Log.Error($"[PhysicsModule::UpdateMass] '{rb.Name}': {e.Message}");
        }
    }
}
