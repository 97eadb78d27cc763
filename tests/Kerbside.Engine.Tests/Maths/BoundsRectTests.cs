/*
 * Checks Bounds, a 3D box given by centre and size, and Rect, a 2D area given by corner and size.
 * The box tests start from a shared Box or build their own, move corners or apply a query, and
 * compare with coordinates worked out by hand. The two types treat edges differently: Bounds
 * counts its faces as inside and touching as intersecting, while Rect leaves out its max edges and
 * needs shared area to overlap. Symmetric queries are asked in both directions.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Maths;

public class BoundsRectTests
{
    private static readonly Bounds Box = new(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f)); // min (0,0,0), max (2,4,6)

    [Fact]
    public void Min_max_size_and_setters_agree()
    {
        Assert.Equal(Vector3.Zero, Box.Min);
        Assert.Equal(new Vector3(2f, 4f, 6f), Box.Max);
        Assert.Equal(new Vector3(1f, 2f, 3f), Box.Extents);
        // b has to be a copy: the other tests read Box and expect its first corners.
        var b = Box;
        // Setting Max holds Min still and moves the centre: 0..4, 0..4, 0..6 gives centre (2,2,3).
        b.Max = new Vector3(4f, 4f, 6f);
        Assert.Equal(new Vector3(2f, 2f, 3f), b.Center);
        Assert.Equal(Vector3.Zero, b.Min);
        // Setting Size holds the centre instead: (2,2,3) less half of 2 on each axis gives Min
        // (1,1,2).
        b.Size = new Vector3(2f);
        Assert.Equal(new Vector3(1f, 1f, 2f), b.Min);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(0f, 0f, 0f, true)]      // on a corner counts as inside
    [InlineData(2f, 4f, 6f, true)]
    [InlineData(2.01f, 1f, 1f, false)]
    [InlineData(1f, -0.01f, 1f, false)]
    public void Contains_includes_faces(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, Box.Contains(new Vector3(x, y, z)));

    [Theory]
    [InlineData(3f, 1f, 1f, 2f, 1f, 1f)]     // outside: clamped onto the face
    [InlineData(-1f, -1f, 10f, 0f, 0f, 6f)]  // outside a corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f)]     // inside: itself
    public void ClosestPoint_clamps_to_the_box(float x, float y, float z, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), Box.ClosestPoint(new Vector3(x, y, z)));

    [Fact]
    public void Encapsulate_and_Expand_grow_the_box()
    {
        // A zero-size box still contains its centre, so the origin stays covered: Max.Y remains 0
        // although the two points added have y −2 and 0.
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(1f, -2f, 0f));
        b.Encapsulate(new Vector3(-1f, 0f, 3f));
        Assert.Equal(new Vector3(-1f, -2f, 0f), b.Min);
        Assert.Equal(new Vector3(1f, 0f, 3f), b.Max);
        b.Encapsulate(Box);
        Assert.Equal(new Vector3(-1f, -2f, 0f), b.Min);
        Assert.Equal(new Vector3(2f, 4f, 6f), b.Max);
        b.Expand(2f);   // one each side
        Assert.Equal(new Vector3(-2f, -3f, -1f), b.Min);
    }

    /// <summary>
    /// The first and third cases both meet Box only at x = 2, as 3 − 2/2 = 2. With size 1.9 the
    /// other box starts at 2.05 and misses.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 1f, 2f, true)]      // overlapping
    [InlineData(3f, 1f, 1f, 1.9f, false)]   // gap of 0.05
    [InlineData(3f, 2f, 3f, 2f, true)]      // touching faces
    [InlineData(1f, 2f, 3f, 0.5f, true)]    // inside
    public void Intersects_counts_touching(float cx, float cy, float cz, float size, bool expected)
    {
        var other = new Bounds(new Vector3(cx, cy, cz), new Vector3(size));
        Assert.Equal(expected, Box.Intersects(other));
        Assert.Equal(expected, other.Intersects(Box));
    }

    /// <summary>
    /// Distance is counted in lengths of the direction vector, which need not be unit. In the last
    /// case (-1,-1,1) + 1 × (1,1,0) reaches the box at (0,0,1), so 1 is expected though the path is
    /// √2 long.
    /// </summary>
    [Theory]
    [InlineData(-5f, 1f, 1f, 1f, 0f, 0f, true, 5f)]
    [InlineData(1f, 1f, 1f, 0f, 1f, 0f, true, 0f)]     // starts inside
    [InlineData(-5f, 1f, 1f, -1f, 0f, 0f, false, 0f)]  // points away
    [InlineData(-5f, 10f, 1f, 1f, 0f, 0f, false, 0f)]  // passes above
    [InlineData(-1f, -1f, 1f, 1f, 1f, 0f, true, 1f)]
    public void IntersectRay_reports_entry_distance(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        Assert.Equal(hit, Box.IntersectRay(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var d));
        if (hit) Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void Transform_gives_the_box_around_the_moved_box()
    {
        var unit = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));
        // Row-vector order: rotate first, then translate. Swapped, the offset would be rotated too
        // and the centre would leave (10,0,0). Turned 45°, each X and Z extent becomes cos 45° +
        // sin 45° = √2, while Y stays 1.
        var m = Matrix4x4.CreateFromQuaternion(Quat.AngleAxis(45f, Vector3.UnitY)) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var moved = unit.Transform(m);
        Assert.Equal(new Vector3(10f, 0f, 0f), moved.Center);
        Assert.Equal(MathF.Sqrt(2f), moved.Extents.X, 4);
        Assert.Equal(1f, moved.Extents.Y, 4);
        Assert.Equal(MathF.Sqrt(2f), moved.Extents.Z, 4);
    }

    [Theory]
    [InlineData(0f, 0f, true)]      // min corner inside
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]    // max edge outside
    [InlineData(5f, 5f, false)]
    [InlineData(-0.01f, 2f, false)]
    public void Rect_contains_min_edges_only(float x, float y, bool inside) =>
        Assert.Equal(inside, new Rect(0f, 0f, 10f, 5f).Contains(new Vector2(x, y)));

    [Theory]
    [InlineData(5f, 2f, 10f, 10f, true)]
    [InlineData(10f, 0f, 5f, 5f, false)]    // sharing an edge is not overlapping
    [InlineData(-3f, -3f, 2f, 2f, false)]
    [InlineData(2f, 1f, 1f, 1f, true)]      // inside
    public void Rect_overlaps_needs_shared_area(float x, float y, float w, float h, bool expected)
    {
        var a = new Rect(0f, 0f, 10f, 5f);
        var b = new Rect(x, y, w, h);
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
        // TryIntersect must agree with Overlaps, so a shared edge without area counts as no
        // intersection.
        Assert.Equal(expected, a.TryIntersect(b, out _));
    }

    [Fact]
    public void Rect_corners_centre_and_normalised_points()
    {
        var r = Rect.MinMaxRect(2f, 4f, 6f, 12f);
        Assert.Equal(new Rect(2f, 4f, 4f, 8f), r);
        Assert.Equal(new Vector2(4f, 8f), r.Center);
        Assert.Equal(new Vector2(6f, 12f), r.Max);
        // Min plus fraction times size: 2 + 0.25 × 4 = 3 and 4 + 0.75 × 8 = 10.
        Assert.Equal(new Vector2(3f, 10f), r.NormalizedToPoint(new Vector2(0.25f, 0.75f)));
        // The inverse clamps: (20 − 4) / 8 = 2 is cut to 1.
        Assert.Equal(new Vector2(0.25f, 1f), r.PointToNormalized(new Vector2(3f, 20f)));
        r.Center = Vector2.Zero;
        Assert.Equal(new Vector2(-2f, -4f), r.Min);
        Assert.True(new Rect(0f, 0f, 10f, 5f).TryIntersect(new Rect(5f, 2f, 10f, 10f), out var common));
        // Larger of the mins (5,2) to smaller of the maxes (10,5), hence size (5,3).
        Assert.Equal(new Rect(5f, 2f, 5f, 3f), common);
        // A negative size still has the right corners.
        var flipped = new Rect(10f, 10f, -4f, -2f);
        // Min takes the smaller edge of each axis, 10 − 4 = 6 and 10 − 2 = 8, and Contains must
        // work from those sorted edges.
        Assert.Equal(new Vector2(6f, 8f), flipped.Min);
        Assert.True(flipped.Contains(new Vector2(7f, 9f)));
    }
}
