using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>
/// The bodies filed once a step under hashed ground cells of their bounds, so each car's wheel probes find the few
/// bodies near it without looking at every body in the world (which grows with the square of the cars).
/// </summary>
internal sealed class BodyGrid
{
    private const float CellSize = 16f;
    private const int Buckets = 1024;
    // A body over more cells than this (a long train, a big platform) is looked at by every car instead.
    private const int MaxCells = 16;

    private readonly List<Rigidbody> _bodies;
    private readonly int[] _head = new int[Buckets];
    private int[] _next = new int[256];
    private long[] _cell = new long[256];
    private Rigidbody[] _body = new Rigidbody[256];
    private readonly List<Rigidbody> _large = new(8);
    private int _count;
    private int _step = -1;
    private int _query;

    public BodyGrid(List<Rigidbody> bodies) => _bodies = bodies;

    /// <summary>Adds to <paramref name="found"/> every body other than <paramref name="own"/> whose bounds meet the box.</summary>
    public void Find(Rigidbody own, in JBoundingBox box, int step, List<Rigidbody> found)
    {
        if (step != _step) File(step);
        var q = NextQuery();
        own._groundQuery = q;
        Cells(box, out var x0, out var x1, out var z0, out var z1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var key = Key(x, z);
                for (var e = _head[Bucket(x, z)]; e >= 0; e = _next[e])
                {
                    if (_cell[e] != key) continue;
                    var rb = _body[e];
                    if (rb._groundQuery == q) continue;
                    rb._groundQuery = q;
                    if (GroundIndex.Overlaps(rb._groundBounds, box)) found.Add(rb);
                }
            }
        for (var i = 0; i < _large.Count; i++)
        {
            var rb = _large[i];
            if (rb != own && GroundIndex.Overlaps(rb._groundBounds, box)) found.Add(rb);
        }
    }

    private int NextQuery()
    {
        if (_query == int.MaxValue)
        {
            foreach (var rb in _bodies) rb._groundQuery = 0;
            _query = 0;
        }
        return ++_query;
    }

    // Every body's bounds, taken once a step (poses do not change while the wheels probe).
    private void File(int step)
    {
        _step = step;
        Array.Fill(_head, -1);
        _count = 0;
        _large.Clear();
        foreach (var rb in _bodies)
        {
            if (rb._body is not { } body) continue;
            var shapes = body.Shapes;
            if (shapes.Count == 0) continue;
            var bounds = shapes[0].WorldBoundingBox;
            for (var k = 1; k < shapes.Count; k++) JBoundingBox.CreateMerged(bounds, shapes[k].WorldBoundingBox, out bounds);
            rb._groundBounds = bounds;
            Cells(bounds, out var x0, out var x1, out var z0, out var z1);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells)
            {
                _large.Add(rb);
                continue;
            }
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++) Add(x, z, rb);
        }
    }

    private void Add(int x, int z, Rigidbody rb)
    {
        if (_count == _next.Length)
        {
            Array.Resize(ref _next, _count * 2);
            Array.Resize(ref _cell, _count * 2);
            Array.Resize(ref _body, _count * 2);
        }
        var b = Bucket(x, z);
        _next[_count] = _head[b];
        _cell[_count] = Key(x, z);
        _body[_count] = rb;
        _head[b] = _count++;
    }

    private static void Cells(in JBoundingBox box, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = CellOf(box.Min.X);
        x1 = Math.Max(x0, CellOf(box.Max.X));
        z0 = CellOf(box.Min.Z);
        z1 = Math.Max(z0, CellOf(box.Max.Z));
    }

    // Far-off or broken coordinates fold into the outermost cells rather than overflowing.
    private static int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1_000_000f, 1_000_000f);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static int Bucket(int x, int z) => unchecked((int)(((uint)(x * 73856093) ^ (uint)(z * 19349663)) & (Buckets - 1)));
}
