/*
 * Answers ray, sphere-sweep and overlap questions about the physics world, and passes gravity and
 * layer-collision settings through to the physics module. The static entry points hold no state:
 * they fill in default masks and trigger rules and forward to the module's query object. That
 * object stores the mask and trigger choice in fields, searches the world's dynamic tree, and lets
 * its filters read those fields to accept or reject each collider. Since the filter fields and the
 * candidate list are shared by its queries, one query must finish before the next begins.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>
/// Scene queries and world settings. Rules for every query: the direction is normalised (a zero direction hits
/// nothing); trigger colliders are skipped unless <see cref="QueryTriggerInteraction.Collide"/> is asked; a collider
/// that contains the ray's origin (or the sphere's start) is not reported; the default mask leaves out the
/// "Ignore Raycast" layer; wheel colliders have no shape and are never hit. Distances in metres.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;
    /// <summary>
    /// The complement of the single bit 1 &lt;&lt; 2 (value 4), so every layer but layer 2 stays
    /// set: 0xFFFFFFFB.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    public static PhysicsModule Module => PhysicsModule.Instance;
    public static World World => PhysicsModule.Instance.World;

    /// <summary>m/s², default (0, −9.81, 0).</summary>
    public static Vector3 Gravity
    {
        get => Module.Gravity;
        set => Module.Gravity = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Module.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Module.GetIgnoreLayerCollision(layer1, layer2);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>All hits along the ray into <paramref name="results"/>, nearest first, one per collider; returns the count. Allocates nothing.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.RaycastAll(ray.Origin, ray.Direction, results, maxDistance, layerMask, triggers);

    /// <summary>Sweeps a sphere; the hit's distance is how far its centre travelled, the point lies on the hit collider.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Colliders touching the sphere, into the buffer (first found, unordered); returns the count. Allocates nothing.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.OverlapSphere(center, radius, results, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // At most 256 colliders can come back; the search stops once this buffer is full. Unlike
        // the NonAlloc form, each call allocates this buffer and the trimmed result.
        var buffer = new Collider[256];
        var n = OverlapSphereNonAlloc(center, radius, buffer, layerMask, triggers);
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>
    /// A one-slot buffer makes the overlap loop stop at the first match, which is enough for a yes
    /// or no. The default mask here leaves out the Ignore Raycast layer, whereas the other overlap
    /// calls default to all layers.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.OverlapSphere(center, radius, Module.Queries.OneCollider, layerMask, triggers) > 0;

    /// <summary>Colliders touching the box (half extents in metres, turned by <paramref name="orientation"/>); returns the count.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.OverlapBox(center, halfExtents, orientation, results, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The same 256-collider ceiling as the sphere version, with the result trimmed to the
        // number found.
        var buffer = new Collider[256];
        var n = OverlapBoxNonAlloc(center, halfExtents, buffer, orientation, layerMask, triggers);
        return buffer.AsSpan(0, n).ToArray();
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);
}

/// <summary>Reusable query state: cached filter delegates and candidate buffers, so queries allocate nothing.</summary>
internal sealed class QueryState
{
    private readonly PhysicsModule _module;
    /// <summary>
    /// Mask and trigger choice of the query in progress. The tree calls the filters with only a
    /// proxy or a result, so these values have to reach them through fields.
    /// </summary>
    private int _mask;
    private bool _triggers;
    /// <summary>
    /// The delegates are built once in the constructor, because converting a method group at each
    /// call would allocate a new delegate per query.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    /// <summary>
    /// Scratch list for the queries that gather first and test afterwards. It starts with room for
    /// 256 proxies and grows, with an allocation, only when a query gathers more than it has held
    /// before.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    internal readonly Collider[] OneCollider = new Collider[1];

    /// <summary>
    /// Passes what the tree finds into a list. It holds a reference to the list, so items land in
    /// the shared candidates even if the struct itself is copied.
    /// </summary>
    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    public QueryState(PhysicsModule module)
    {
        _module = module;
        _rayPre = Accept;
        // Drops hits at distance zero, which is how a shape that already contains the origin shows
        // up; a shape further along can then still be the answer.
        _rayPost = r => r.Lambda > 0f;
        _sweepPre = Accept;
        _sweepPost = r => r.Lambda > 0f;
    }

    /// <summary>
    /// Filter run by the tree before the exact test. A proxy that no collider owns is rejected
    /// here, so it can't hide a collider behind it.
    /// </summary>
    private bool Accept(IDynamicTreeProxy proxy)
    {
        var c = PhysicsModule.OwnerOf(proxy);
        if (c == null) return false;
        return Accept(c);
    }

    private bool Accept(Collider c)
    {
        // The checks run in order: the collider must be registered, its layer's bit must be in the
        // mask (layer 8 tests bit 256), and a trigger passes only if the query asked for triggers.
        if (!c._registered) return false;
        if ((_mask & (1 << c.GameObject.Layer)) == 0) return false;
        return !c.IsTrigger || _triggers;
    }

    /// <summary>
    /// Must run before the tree is searched: it flushes the module's pending binds and then sets
    /// the fields the filters read. Left out, a query would filter by the previous query's mask.
    /// </summary>
    private void Setup(int mask, QueryTriggerInteraction triggers)
    {
        _module.FlushPendingBinds();
        _mask = mask;
        // UseGlobal and Ignore come to the same thing here: only an explicit Collide lets triggers
        // through.
        _triggers = triggers == QueryTriggerInteraction.Collide;
    }

    private static bool Normalise(ref Vector3 direction)
    {
        var len = direction.Length();
        // Written as a negated comparison so that a NaN length fails too; zero and infinite
        // lengths are also refused. The caller then reports no hit instead of dividing by such a
        // length.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>
    /// Swaps an infinite distance for the largest finite float before it goes to the tree. Callers
    /// compare the returned distance with the unchanged maximum afterwards.
    /// </summary>
    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    /// <summary>
    /// The suspension probe of a wheel: nearest solid hit within the wheel layer's collision row, own body skipped
    /// (the bodies near it gathered beforehand, see <see cref="GroundIndex.GatherNearby"/>).
    /// </summary>
    internal bool WheelCast(Vector3 origin, Vector3 direction, float length, int mask, out Collider? collider, out Vector3 normal, out float distance)
    {
        // Ignore keeps wheels from standing on trigger volumes. Direction and length go on as
        // given, without the normalising that the other casts do, and this object is handed over
        // so that candidates can be checked through AcceptWheelHit.
        Setup(mask, QueryTriggerInteraction.Ignore);
        var hit = _module.Ground.Cast(this, origin.ToJitter(), direction.ToJitter(), length, out collider, out var n, out distance);
        normal = n.ToNumerics();
        return hit;
    }

    /// <summary>The query filter for a wheel probe's candidate (the mask set by the probe).</summary>
    internal bool AcceptWheelHit(Collider c) => Accept(c);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        hit = default;
        // The negated comparison refuses a NaN distance along with zero and negative ones.
        if (!Normalise(ref direction) || !(maxDistance > 0f)) return false;
        Setup(mask, triggers);
        var o = origin.ToJitter();
        var d = direction.ToJitter();
        if (!_module.World.DynamicTree.RayCast(o, d, Limit(maxDistance), _rayPre, _rayPost, out var proxy, out var normal, out var lambda))
            return false;
        var c = PhysicsModule.OwnerOf(proxy);
        if (c == null || lambda > maxDistance) return false;
        // The direction has unit length by now, so lambda is the distance in metres and origin +
        // direction * lambda is the point of contact.
        hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal.ToNumerics(), Distance = lambda, Collider = c };
        return true;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        // The empty-buffer check is needed further down, where a full buffer is tested by reading
        // its last entry; with no slots that would be index -1.
        if (results.Length == 0 || !Normalise(ref direction) || !(maxDistance > 0f)) return 0;
        Setup(mask, triggers);
        var o = origin.ToJitter();
        var d = direction.ToJitter();
        _candidates.Clear();
        var sink = new ProxySink { List = _candidates };
        // The tree is given no maximum distance, so shapes beyond it are gathered as well and
        // dropped by the lambda test in the loop.
        _module.World.DynamicTree.Query(ref sink, o, d);
        var count = 0;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape) continue;
            var c = PhysicsModule.OwnerOf(shape);
            if (c == null || !Accept(c)) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || !(lambda > 0f) || lambda > maxDistance) continue;
            // One hit per collider: a mesh keeps its nearest triangle.
            var existing = -1;
            for (var k = 0; k < count; k++)
                if (results[k].Collider == c) { existing = k; break; }
            if (existing >= 0)
            {
                // A nearer hit on a collider already listed removes the old entry and closes the
                // gap, then goes through the normal insertion. With 6 m stored, a new 4 m hit
                // replaces it and may move forward, while an 8 m hit is skipped.
                if (results[existing].Distance <= lambda) continue;
                for (var k = existing; k < count - 1; k++) results[k] = results[k + 1];
                count--;
            }
            if (count == results.Length && results[count - 1].Distance <= lambda) continue;
            // Insertion into a sorted buffer; when it is full, the last and farthest entry is
            // overwritten. With two slots holding 3 and 7, a hit at 5 gives 3 and 5, and a hit at
            // 9 has already been skipped.
            var at = count < results.Length ? count : count - 1;
            // The strict comparison leaves equal distances in the order they were found.
            while (at > 0 && results[at - 1].Distance > lambda)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = new RaycastHit { Point = origin + direction * lambda, Normal = normal.ToNumerics(), Distance = lambda, Collider = c };
            if (count < results.Length) count++;
        }
        // Emptied after use too, so the list doesn't keep references to shapes between queries.
        _candidates.Clear();
        return count;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!Normalise(ref direction) || !(maxDistance > 0f)) return false;
        // A zero, negative or NaN radius becomes a plain ray, which has its own setup.
        if (!(radius > 0f)) return Raycast(origin, direction, out hit, maxDistance, mask, triggers);
        Setup(mask, triggers);
        var o = origin.ToJitter();
        var d = direction.ToJitter();
        if (!_module.World.DynamicTree.SweepCastSphere(radius, o, d, Limit(maxDistance), _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        var c = PhysicsModule.OwnerOf(proxy);
        if (c == null || lambda > maxDistance) return false;
        var n = normal.ToNumerics();
        // Face the caster.
        if (Vector3.Dot(n, direction) > 0f) n = -n;
        hit = new RaycastHit { Point = pointB.ToNumerics(), Normal = n, Distance = lambda, Collider = c };
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int mask, QueryTriggerInteraction triggers)
    {
        // A negative or NaN radius finds nothing. A radius of zero is allowed and is tested as a
        // sphere of 0.1 mm.
        if (results.Length == 0 || !(radius >= 0f)) return 0;
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var box = new JBoundingBox((center - new Vector3(radius)).ToJitter(), (center + new Vector3(radius)).ToJitter());
        return Overlap(ref support, ref box, JQuaternion.Identity, center.ToJitter(), results, mask, triggers);
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Collider[] results, int mask, QueryTriggerInteraction triggers)
    {
        if (results.Length == 0) return 0;
        // The sign of an extent is dropped, so -2 means the same as 2.
        halfExtents = Vector3.Abs(halfExtents);
        var support = SupportPrimitives.CreateBox(halfExtents.ToJitter());
        var q = Quaternion.Normalize(orientation).ToJitter();
        // World bounds of the turned box.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // Each world extent sums the absolute share of all three local extents; the columns are
        // used because System.Numerics multiplies row vectors. Half extents (1, 2, 3) turned 90
        // degrees about Y give (3, 2, 1).
        var e = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox((center - e).ToJitter(), (center + e).ToJitter());
        return Overlap(ref support, ref box, q, center.ToJitter(), results, mask, triggers);
    }

    /// <summary>
    /// Shared second half of both overlap queries: the tree picks candidates by world bounds, then
    /// an exact test on the real shapes decides. The bounds must enclose the support shape, or
    /// colliders near its edge would never become candidates.
    /// </summary>
    private int Overlap<T>(ref T support, ref JBoundingBox box, JQuaternion orientation, JVector position, Collider[] results, int mask, QueryTriggerInteraction triggers)
        where T : struct, ISupportMappable
    {
        Setup(mask, triggers);
        _candidates.Clear();
        var sink = new ProxySink { List = _candidates };
        _module.World.DynamicTree.Query(ref sink, box);
        var count = 0;
        // Stops as soon as the buffer is full, so which colliders are returned then depends on the
        // order the tree gave them.
        for (var i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || shape.RigidBody == null) continue;
            var c = PhysicsModule.OwnerOf(shape);
            if (c == null || !Accept(c)) continue;
            // A mesh collider can own many triangle shapes, so a collider already listed is
            // skipped, which also saves the exact test for its remaining triangles.
            var seen = false;
            for (var k = 0; k < count; k++)
                if (results[k] == c) { seen = true; break; }
            if (seen) continue;
            var body = shape.RigidBody;
            var bq = body.Orientation;
            var bp = body.Position;
            // The query shape and the candidate each come with their own pose; the candidate's is
            // that of the body it belongs to, which is why shapes without a body were skipped
            // above.
            if (!NarrowPhase.Overlap(support, shape, orientation, bq, position, bp)) continue;
            results[count++] = c;
        }
        _candidates.Clear();
        return count;
    }
}
