/*
 * Checks the vector helpers in Vector3Ex and Vector2Ex: angles, safe normalising, stepping,
 * clamping, projection, splines and damping. Most tests feed hand-computed inputs to one helper
 * and compare the result through Near or with a number of decimals. The edge cases matter as much
 * as the ordinary ones: zero vectors must give zero results rather than NaN, and interpolation
 * must stop at its ends. The tests share no state and can run in any order.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Maths;

public class VectorTests
{
    /// <summary>
    /// Compares by distance between the points, so the tolerance bounds the combined error of x, y
    /// and z rather than each one separately.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rows hold from, to, axis and expected degrees. In the off-plane row the dot product is 1 and
    /// both lengths are √2, so the cosine is 0.5 and the angle 60; projecting onto the ground plane
    /// first would give 45. The cross product there has Y = +1, which makes the sign positive.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> SignedAngleCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 90f },     // forward to right about up: positive
        { Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, -90f },
        { Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, -90f },
        { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY, 0f },
        { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY, 180f },
        { Vector3.UnitZ, new Vector3(1f, 0f, 1f), Vector3.UnitY, 45f },
        { new Vector3(0f, 1f, 1f), new Vector3(1f, 0f, 1f), Vector3.UnitY, 60f }, // off the plane: full angle, sign by side
        { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY, -90f },   // flipping the axis flips the sign
        { Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 90f },     // about right: up pitches to forward
        { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 0f },
    };

    [Theory, MemberData(nameof(SignedAngleCases))]
    public void SignedAngle_sign_follows_the_axis(Vector3 from, Vector3 to, Vector3 axis, float expected)
        => Assert.Equal(expected, Vector3Ex.SignedAngle(from, to, axis), 3);

    [Fact]
    public void SignedAngle_matches_the_rotation_that_produced_it()
    {
        // The angles stay short of ±180, where both signs describe the same direction and the
        // round trip would have no single answer.
        foreach (var degrees in new[] { -170f, -90f, -30f, 0f, 10f, 90f, 179f })
        {
            var to = Quat.AngleAxis(degrees, Vector3.UnitY).Rotate(Vector3.UnitZ);
            Assert.Equal(degrees, Vector3Ex.SignedAngle(Vector3.UnitZ, to, Vector3.UnitY), 2);
        }
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -3f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]     // zero vector
    [InlineData(1e-9f, 0f, 0f, 0f, 1e-9f, 0f, 0f)] // product of lengths underflows: treated as zero
    public void Angle_is_unsigned_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, Vector3Ex.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    [Theory]
    [InlineData(3f, 4f, 0f, 0.6f, 0.8f, 0f)]
    [InlineData(1.1e-5f, 0f, 0f, 1f, 0f, 0f)]  // just above the cut-off
    [InlineData(9e-6f, 0f, 0f, 0f, 0f, 0f)]    // below 1e-5: zero
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void NormalizedSafe_returns_zero_for_tiny_vectors(float x, float y, float z, float ex, float ey, float ez) =>
        Near(new Vector3(ex, ey, ez), new Vector3(x, y, z).NormalizedSafe(), 1e-5f);

    /// <summary>
    /// Columns are current, target, step and expected position. In the second row the target is 5
    /// away and the step is 100, so the result is the target itself. The third row has zero
    /// distance, where dividing by the length would give NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f, 3f, 3f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 3f, 4f, 0f, 100f, 3f, 4f, 0f)]   // no overshoot
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f)]     // already there
    [InlineData(0f, 0f, 0f, 0f, 0f, 10f, 5f, 0f, 0f, 5f)]
    public void MoveTowards_moves_at_most_the_step(float cx, float cy, float cz, float tx, float ty, float tz, float step, float ex, float ey, float ez) =>
        Near(new Vector3(ex, ey, ez), Vector3Ex.MoveTowards(new Vector3(cx, cy, cz), new Vector3(tx, ty, tz), step));

    [Fact]
    public void ClampMagnitude_keeps_direction()
    {
        // The input is 5 long, so it shrinks to length 2, giving (1.2, 1.6, 0). The next vector is
        // only √2 long, below its limit of 5, and must come back unchanged.
        Near(new Vector3(0.6f, 0.8f, 0f) * 2f, new Vector3(3f, 4f, 0f).ClampMagnitude(2f));
        Near(new Vector3(1f, 1f, 0f), new Vector3(1f, 1f, 0f).ClampMagnitude(5f));
    }

    [Fact]
    public void Projections_split_a_vector_into_normal_and_plane_parts()
    {
        var v = new Vector3(2f, 3f, -1f);
        var n = new Vector3(0f, 2f, 0f);   // not unit on purpose
        // With n of length 2, the projection is n · (v·n / n·n) = n · 6/4 = (0, 3, 0). Leaving out
        // the division by n·n would give (0, 12, 0).
        Near(new Vector3(0f, 3f, 0f), v.Project(n));
        Near(new Vector3(2f, 0f, -1f), v.ProjectOnPlane(n));
        Near(v, v.Project(n) + v.ProjectOnPlane(n));
        // A zero normal has no direction, so nothing is projected onto it and the whole vector
        // counts as the plane part. The two parts still add up to v.
        Near(Vector3.Zero, v.Project(Vector3.Zero));
        Near(v, v.ProjectOnPlane(Vector3.Zero));
    }

    [Fact]
    public void CatmullRom_passes_through_the_inner_points_with_neighbour_tangents()
    {
        var p0 = new Vector3(-1f, 0f, 0f);
        var p1 = new Vector3(0f, 1f, 0f);
        var p2 = new Vector3(2f, 1f, 3f);
        var p3 = new Vector3(4f, -2f, 3f);
        Near(p1, Vector3Ex.CatmullRom(p0, p1, p2, p3, 0f), 1e-6f);
        Near(p2, Vector3Ex.CatmullRom(p0, p1, p2, p3, 1f), 1e-5f);
        // The tangent at p1 is half of (p2 − p0).
        const float h = 1e-3f;
        // Central difference around t = 0, which evaluates the curve at a negative t. CatmullRom
        // must therefore not clamp t: clamping would make the second point p1 and halve the
        // measured slope. The expected tangent is (1.5, 0.5, 1.5).
        var slope = (Vector3Ex.CatmullRom(p0, p1, p2, p3, h) - Vector3Ex.CatmullRom(p0, p1, p2, p3, -h)) / (2f * h);
        Near((p2 - p0) * 0.5f, slope, 1e-2f);
        // Evenly spaced points on a line are reproduced exactly, midpoint included.
        Near(new Vector3(1.5f, 0f, 0f), Vector3Ex.CatmullRom(Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX, 3f * Vector3.UnitX, 0.5f));
    }

    [Fact]
    public void Flat_and_Lerp()
    {
        Assert.Equal(new Vector3(1f, 0f, 3f), new Vector3(1f, 2f, 3f).Flat());
        // Lerp clamps t to 0..1, so 2 gives the end point and -1 the start.
        Near(new Vector3(10f, 0f, 0f), Vector3Ex.Lerp(Vector3.Zero, new Vector3(10f, 0f, 0f), 2f));
        Near(Vector3.Zero, Vector3Ex.Lerp(Vector3.Zero, new Vector3(10f, 0f, 0f), -1f));
    }

    [Fact]
    public void Vector_SmoothDamp_arrives_and_stops()
    {
        var x = Vector3.Zero;
        var velocity = Vector3.Zero;
        var target = new Vector3(3f, 0f, 4f);
        for (var i = 0; i < 300; i++)
        {
            // The same velocity variable goes back in on each step because SmoothDamp carries its
            // motion there. 300 steps of 0.02 make 6 seconds, thirty times the smoothing time.
            x = Vector3Ex.SmoothDamp(x, target, ref velocity, 0.2f, float.PositiveInfinity, 0.02f);
            // The target lies exactly 5 from the start (3-4-5 triangle), so a greater distance
            // means the motion went past it.
            Assert.True(Vector3.Distance(Vector3.Zero, x) <= 5f + 1e-4f, "overshot");
        }
        Near(target, x, 1e-3f);
    }

    /// <summary>
    /// Opposite vectors give +180 rather than -180, and a zero vector gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void Vector2_SignedAngle_is_counter_clockwise_positive(float ax, float ay, float bx, float by, float expected) =>
        Assert.Equal(expected, Vector2Ex.SignedAngle(new Vector2(ax, ay), new Vector2(bx, by)), 3);
}
