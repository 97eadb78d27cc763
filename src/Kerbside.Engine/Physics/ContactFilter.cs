using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine;

/// <summary>
/// Decides which pairs of shapes may touch: the layer matrix, body pairs a joint keeps apart, smoothed triangle
/// edges. Trigger overlaps are recorded here and never reach the solver. Called from inside World.Step, on the
/// main thread.
/// </summary>
internal sealed class ContactFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly ContactReports _reports;
    private readonly HashSet<(JBody, JBody)> _ignoredBodyPairs = new();
    // Smooths contacts on the inner edges of triangle meshes, so bodies slide over road meshes without bumps.
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();

    /// <summary>Per layer, the bit set of layers it collides with.</summary>
    public readonly uint[] LayerMatrix = new uint[32];

    public ContactFilter(ContactReports reports)
    {
        _reports = reports;
        Array.Fill(LayerMatrix, uint.MaxValue);
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1));
        if (ignore)
        {
            LayerMatrix[layer1] &= ~(1u << layer2);
            LayerMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            LayerMatrix[layer1] |= 1u << layer2;
            LayerMatrix[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (LayerMatrix[layer1 & 31] & (1u << (layer2 & 31))) == 0;

    public void IgnoreBodyPair(JBody a, JBody b, bool ignore)
    {
        if (ignore)
        {
            _ignoredBodyPairs.Add((a, b));
            _ignoredBodyPairs.Add((b, a));
            a.ClearContactCache();
        }
        else
        {
            _ignoredBodyPairs.Remove((a, b));
            _ignoredBodyPairs.Remove((b, a));
        }
    }

    private bool LayersMeet(Collider a, Collider b) => (LayerMatrix[a.GameObject.Layer] & (1u << b.GameObject.Layer)) != 0;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ColliderBinder.OwnerOf(proxyA);
        var b = ColliderBinder.OwnerOf(proxyB);
        if (a == null || b == null) return true;
        if (!LayersMeet(a, b)) return false;
        if (_ignoredBodyPairs.Count > 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
            && _ignoredBodyPairs.Contains((sa.RigidBody, sb.RigidBody))) return false;
        return true;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = ColliderBinder.OwnerOf(shapeA);
        var b = ColliderBinder.OwnerOf(shapeB);
        if (a == null || b == null) return true;
        // Layers may change while a pair already overlaps; the broad phase only saw the old ones.
        if (!LayersMeet(a, b)) return false;
        if (_ignoredBodyPairs.Count > 0 && _ignoredBodyPairs.Contains((shapeA.RigidBody, shapeB.RigidBody))) return false;
        if (!a.IsTrigger && !b.IsTrigger)
        {
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return ((INarrowPhaseFilter)_edgeFilter).Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
        if (penetration >= 0f)
        {
            // Two triggers: the one without a body is the volume, so a car's own sensors count as the car.
            if (a.IsTrigger && (!b.IsTrigger || a._attached == null || b._attached != null)) _reports.RecordTrigger(a, b);
            else _reports.RecordTrigger(b, a);
        }
        return false;
    }
}
