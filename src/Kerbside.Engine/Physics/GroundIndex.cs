using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>
/// The wheel probes' own look-up of the ground. The world's tree holds the long kerbs, pavements and road strips of a
/// city in boxes that overlap everywhere, so a short ray down from a wheel walks hundreds of its nodes. Here the static
/// shapes sit in a flat grid of cells over the ground plan, and a probe tests only the few in the cells under its ray;
/// the bodies near the car are gathered once per car and step. The answer is the tree's: the nearest hit past the
/// origin within the length, with the same filter. A static collider that is added, removed or moved after the grid
/// was built is tested on its own (its grid entries skipped) until enough of them pile up to build the grid again.
/// </summary>
internal sealed class GroundIndex
{
    private const float BaseCellSize = 8f;
    private const int MaxCellsPerAxis = 1024;
    // A shape over more cells than this (a whole-map ground slab) is tested by every probe instead.
    private const int WideCells = 8192;
    private const int LooseLimit = 32;
    // Boxes are widened by this much before the ray meets them: a flat triangle's box has no thickness.
    private const float BoxSlack = 1e-3f;

    private struct Item
    {
        public RigidBodyShape Shape;
        public Collider Owner;
        public JBoundingBox Box;
    }

    private readonly ColliderBinder _binder;
    private readonly List<Item> _items = new();
    private readonly List<int> _wide = new();
    private readonly List<Collider> _loose = new(LooseLimit + 1);
    private int[] _cellStart = Array.Empty<int>();
    private int[] _cellItems = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _cellCounts = Array.Empty<int>();
    private int _query;
    private bool _built;
    private float _cell = BaseCellSize, _minX, _minZ;
    private int _nx, _nz;

    // The shapes of other bodies near the car being probed.
    private readonly List<RigidBodyShape> _nearby = new(32);
    private readonly List<Rigidbody> _nearBodies = new(16);
    private readonly BodyGrid _bodyGrid;

    private readonly DynamicTree _tree;

    private readonly List<Rigidbody> _bodies;

    public GroundIndex(ColliderBinder binder, DynamicTree tree, List<Rigidbody> bodies)
    {
        _binder = binder;
        _bodies = bodies;
        _bodyGrid = new BodyGrid(bodies);
        _tree = tree;
    }

    /// <summary>Shapes filed, grid entries, cells, shapes on the wide list and set aside as changed (for the benches).</summary>
    internal (int Shapes, int Entries, int Cells, int Wide, int Loose) Stats =>
        (_items.Count, _built ? _cellStart[_nx * _nz] : 0, _nx * _nz, _wide.Count, _loose.Count);

    /// <summary>A static collider was added, removed, moved or rebuilt: its grid entries no longer say where it is.</summary>
    public void Changed(Collider c)
    {
        WakeCarsOn(c);
        if (!_built || c._groundLoose) return;
        c._groundLoose = true;
        _loose.Add(c);
        if (_loose.Count > LooseLimit) _built = false;
    }

    // A car asleep on its wheels keeps its last contact; when that ground moves or goes, or ground comes in under
    // it, it has to look again.
    private void WakeCarsOn(Collider c)
    {
        var shapes = c._staticBody != null ? c._shapes : null;
        var bounds = default(JBoundingBox);
        var measured = false;
        var bodies = _bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb._wheels.Count == 0 || rb._body is not { IsActive: false } body) continue;
            if (!measured && shapes != null)
            {
                measured = true;
                bounds = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
                foreach (var s in shapes)
                {
                    // Jitter brings the bounds up to date in the step; the wheels look before that.
                    ((IUpdatableBoundingBox)s).UpdateWorldBoundingBox(0f);
                    JBoundingBox.CreateMerged(bounds, s.WorldBoundingBox, out bounds);
                }
            }
            foreach (var w in rb._wheels)
            {
                var under = w.GetGroundHit(out var hit) && hit.Collider == c;
                if (!under && (shapes == null || !w.ProbeMeets(bounds))) continue;
                body.SetActivationState(true);
                rb._restTime = 0f;
                // Jitter wakes it next step; its wheels look at the ground in this one.
                rb._groundChanged = true;
                break;
            }
        }
    }

    /// <summary>Whether a probe ray (from its origin, down its length) crosses the box.</summary>
    internal static bool ProbeMeets(in JBoundingBox box, Vector3 origin, Vector3 down, float length) =>
        length > 0f && SegmentMeets(box, origin.ToJitter(), down.ToJitter(), length);

    /// <summary>Gathers the shapes of the bodies (other than <paramref name="own"/>) whose bounds meet the box.</summary>
    public void GatherNearby(Rigidbody own, in JBoundingBox box, int step)
    {
        _nearby.Clear();
        _nearBodies.Clear();
        _bodyGrid.Find(own, box, step, _nearBodies);
        for (var i = 0; i < _nearBodies.Count; i++)
        {
            var shapes = _nearBodies[i]._body!.Shapes;
            for (var k = 0; k < shapes.Count; k++)
            {
                var s = shapes[k];
                if (Overlaps(s.WorldBoundingBox, box)) _nearby.Add(s);
            }
        }
    }

    /// <summary>Nearest accepted hit along the ray within <paramref name="length"/> (exclusive), past its origin.</summary>
    public bool Cast(QueryState filter, in JVector origin, in JVector direction, float length, out Collider? collider, out JVector normal, out float distance)
    {
        if (!_built) Build();
        var best = length;
        collider = null;
        normal = JVector.Zero;
        var q = ++_query;
        if (q == int.MaxValue)
        {
            Array.Clear(_seen);
            _query = q = 1;
        }
        var end = origin + direction * length;
        var x0 = CellX(MathF.Min(origin.X, end.X));
        var x1 = CellX(MathF.Max(origin.X, end.X));
        var z0 = CellZ(MathF.Min(origin.Z, end.Z));
        var z1 = CellZ(MathF.Max(origin.Z, end.Z));
        for (var cz = z0; cz <= z1; cz++)
            for (var cx = x0; cx <= x1; cx++)
            {
                var cell = cz * _nx + cx;
                for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    var index = _cellItems[k];
                    if (_seen[index] == q) continue;
                    _seen[index] = q;
                    TestItem(filter, index, origin, direction, ref best, ref collider, ref normal);
                }
            }
        for (var i = 0; i < _wide.Count; i++) TestItem(filter, _wide[i], origin, direction, ref best, ref collider, ref normal);
        for (var i = 0; i < _loose.Count; i++)
        {
            var c = _loose[i];
            if (!c._registered || c._staticBody == null) continue;
            // Moved since the last step, its bounds may not have caught up: the ray goes straight to the shape.
            var shapes = c._shapes;
            for (var k = 0; k < shapes.Count; k++) Hit(filter, shapes[k], c, origin, direction, ref best, ref collider, ref normal);
        }
        for (var i = 0; i < _nearby.Count; i++)
        {
            var s = _nearby[i];
            if (ColliderBinder.OwnerOf(s) is { } owner) Test(filter, s, owner, s.WorldBoundingBox, origin, direction, ref best, ref collider, ref normal);
        }
        distance = best;
        return collider != null;
    }

    private void TestItem(QueryState filter, int index, in JVector origin, in JVector direction, ref float best, ref Collider? collider, ref JVector normal)
    {
        // The box first: it sits in the item, the collider's flag is a trip to another object.
        ref var item = ref CollectionsMarshal.AsSpan(_items)[index];
        if (!SegmentMeets(item.Box, origin, direction, best) || item.Owner._groundLoose) return;
        Hit(filter, item.Shape, item.Owner, origin, direction, ref best, ref collider, ref normal);
    }

    private static void Test(QueryState filter, RigidBodyShape shape, Collider owner, in JBoundingBox box, in JVector origin, in JVector direction,
        ref float best, ref Collider? collider, ref JVector normal)
    {
        if (SegmentMeets(box, origin, direction, best)) Hit(filter, shape, owner, origin, direction, ref best, ref collider, ref normal);
    }

    private static void Hit(QueryState filter, RigidBodyShape shape, Collider owner, in JVector origin, in JVector direction,
        ref float best, ref Collider? collider, ref JVector normal)
    {
        if (!filter.AcceptWheelHit(owner)) return;
        if (!shape.RayCast(origin, direction, out var n, out var lambda)) return;
        if (!(lambda < best) || !(lambda > 0f)) return;
        best = lambda;
        collider = owner;
        normal = n;
    }

    internal static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Whether the segment from the origin to <paramref name="length"/> along the direction crosses the (slightly widened) box.</summary>
    private static bool SegmentMeets(in JBoundingBox box, in JVector o, in JVector d, float length)
    {
        var enter = 0f;
        var exit = length;
        return Slab(box.Min.X - BoxSlack, box.Max.X + BoxSlack, o.X, d.X, ref enter, ref exit)
            && Slab(box.Min.Y - BoxSlack, box.Max.Y + BoxSlack, o.Y, d.Y, ref enter, ref exit)
            && Slab(box.Min.Z - BoxSlack, box.Max.Z + BoxSlack, o.Z, d.Z, ref enter, ref exit);
    }

    private static bool Slab(float min, float max, float o, float d, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        var inv = 1f / d;
        var t0 = (min - o) * inv;
        var t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }

    private static int[] Fit(ref int[] array, int length)
    {
        if (array.Length < length) array = new int[Math.Max(length, array.Length * 2)];
        return array;
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / _cell), 0, _nx - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / _cell), 0, _nz - 1);

    /// <summary>Files every static shape under the cells its bounds cover; shapes too wide for cells go on the wide list.</summary>
    private void Build()
    {
        foreach (var c in _loose) c._groundLoose = false;
        _loose.Clear();
        _items.Clear();
        _wide.Clear();
        var statics = _binder.StaticColliders;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var c in statics)
            foreach (var s in c._shapes)
            {
                var box = s.WorldBoundingBox;
                _items.Add(new Item { Shape = s, Owner = c, Box = box });
                minX = MathF.Min(minX, box.Min.X);
                minZ = MathF.Min(minZ, box.Min.Z);
                maxX = MathF.Max(maxX, box.Max.X);
                maxZ = MathF.Max(maxZ, box.Max.Z);
            }
        if (_items.Count == 0)
        {
            minX = minZ = 0f;
            maxX = maxZ = 1f;
        }
        _cell = MathF.Max(BaseCellSize, MathF.Max(maxX - minX, maxZ - minZ) / MaxCellsPerAxis);
        _minX = minX;
        _minZ = minZ;
        _nx = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / _cell) + 1);
        _nz = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / _cell) + 1);
        // Rebuilt in play when statics keep changing: the arrays are kept and only grown.
        var cells = _nx * _nz;
        var counts = Fit(ref _cellCounts, cells + 1);
        Array.Clear(counts, 0, cells + 1);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var b = _items[i].Box;
                int x0 = CellX(b.Min.X), x1 = CellX(b.Max.X), z0 = CellZ(b.Min.Z), z1 = CellZ(b.Max.Z);
                if ((x1 - x0 + 1) * (z1 - z0 + 1) > WideCells)
                {
                    if (pass == 0) _wide.Add(i);
                    continue;
                }
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++)
                    {
                        var cell = z * _nx + x;
                        if (pass == 0) counts[cell + 1]++;
                        else _cellItems[counts[cell]++] = i;
                    }
            }
            if (pass == 0)
            {
                for (var k = 1; k <= cells; k++) counts[k] += counts[k - 1];
                Array.Copy(counts, Fit(ref _cellStart, cells + 1), cells + 1);
                Fit(ref _cellItems, counts[cells]);
            }
        }
        Array.Clear(Fit(ref _seen, _items.Count));
        _query = 0;
        _built = true;
        // The tree makes its ray-walk stack on its first cast; the wheels used to make it at load, so do that here
        // rather than in the first frame someone casts a ray.
        if (_items.Count > 0) _tree.RayCast(_items[0].Box.Center, -JVector.UnitY, 1f, null, null, out _, out _, out _);
    }
}
