/*
 * Checks the Quat helpers for Quaternion: Euler angles in degrees both ways, angle between
 * rotations, blending, stepping, inverse, and building rotations from directions. Results are
 * compared as rotations or by the vectors they turn, not by components, because q and −q are the
 * same rotation. SameRotation, Near and AngleGap carry those comparisons, and SameRotation itself
 * depends on Quat.Angle, which has its own tests. The convention is forward +Z, up +Y, right +X,
 * with roll applied first, then pitch, then yaw.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Maths;

public class QuatTests
{
    /// <summary>
    /// The default of 0.05° leaves room for float error, which is largest near straight up or down;
    /// callers pass a tighter or looser limit where needed.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(Quat.Angle(expected, actual) <= degrees,
            $"rotations differ by {Quat.Angle(expected, actual)}°: {expected} vs {actual}");

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures round the circle, so −30 against 330 is a gap of 0 and 359.99 against 0 is about
    /// 0.01.
    /// </summary>
    private static float AngleGap(float a, float b) => MathF.Abs(Mathf.DeltaAngle(a, b));

    /// <summary>
    /// Each pitch stays strictly within ±90, where the three angles can be recovered uniquely up to
    /// full turns: (−30, 200, −45) reads back as (330, 200, 315).
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0f, 0f, 0f },
        { 30f, 0f, 0f },
        { 0f, 45f, 0f },
        { 0f, 0f, 60f },
        { 10f, 20f, 30f },
        { -30f, 200f, -45f },
        { 45f, 270f, 180f },
        { 89f, 30f, 20f },
        { 89.9f, 30f, 20f },     // close to straight down
        { 89.99f, 120f, -40f },
        { -89.9f, 30f, 20f },    // close to straight up
        { -89.99f, 300f, 75f },
        { 60f, 359.5f, 0.5f },
    };

    [Theory, MemberData(nameof(EulerCases))]
    public void ToEuler_gives_back_the_angles_in_0_to_360(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
        SameRotation(q, Quat.Euler(e));
        Assert.True(AngleGap(x, e.X) < 0.01f, $"x {x} came back as {e.X}");
        // Yaw and roll get a wider limit than pitch, since close to ±90 pitch they turn about
        // nearly the same axis and are hard to tell apart.
        Assert.True(AngleGap(y, e.Y) < 0.05f, $"y {y} came back as {e.Y}");
        Assert.True(AngleGap(z, e.Z) < 0.05f, $"z {z} came back as {e.Z}");
    }

    [Fact]
    public void ToEuler_rebuilds_random_rotations()
    {
        // A fixed seed repeats the same 5000 rotations on each run, so a failure can be
        // reproduced.
        Rng.Seed(1234);
        for (var i = 0; i < 5000; i++)
        {
            // Every fifth pitch is pushed to within a hair of ±90.
            var x = i % 5 == 0 ? (i % 10 == 0 ? 90f : -90f) - Rng.Range(-0.01f, 0.01f) : Rng.Range(-90f, 90f);
            var q = Quat.Euler(x, Rng.Range(-360f, 720f), Rng.Range(-360f, 720f));
            var e = Quat.ToEuler(q);
            Assert.True(e.X is >= 0f and < 360f && e.Y is >= 0f and < 360f && e.Z is >= 0f and < 360f, $"{e} out of range");
            // Pitch in 0..360 form must still mean −90..90, so it lies either up to 90 or from 270
            // on. An input of 90.005 therefore comes back as 89.995 with yaw and roll half a turn
            // away, which is why the rotations are compared and not the angles.
            Assert.True(e.X <= 90.0001f || e.X >= 269.9999f, $"pitch {e.X} beyond ±90");
            SameRotation(q, Quat.Euler(e), 0.05f);
        }
    }

    /// <summary>
    /// At ±90 pitch, yaw and roll share one axis and only their combination is known. ToEuler
    /// reports roll 0 and puts it all in yaw: (90, 30, 20) gives yaw 30 − 20 = 10, and (−90, 30,
    /// 20) gives 30 + 20 = 50.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, 30f, 20f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(270f, 45f, 0f)]
    public void ToEuler_at_exactly_90_folds_roll_into_yaw(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        SameRotation(q, Quat.Euler(e), 0.1f);
        Assert.True(AngleGap(x, e.X) < 0.05f, $"x {x} came back as {e.X}");
        Assert.Equal(0f, e.Z, 3);
    }

    /// <summary>
    /// With three quarter turns, each other order sends right somewhere else; x, then y, then z
    /// would end at back.
    /// </summary>
    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // Roll 90 turns right to up; pitch 90 then turns that up to forward; yaw 90 turns forward to right.
        Near(Vector3.UnitX, Quat.Euler(90f, 90f, 90f).Rotate(Vector3.UnitX));
        // Positive yaw turns forward to right, positive pitch turns it down.
        Near(Vector3.UnitX, Quat.Euler(0f, 90f, 0f).Rotate(Vector3.UnitZ));
        Near(-Vector3.UnitY, Quat.Euler(90f, 0f, 0f).Rotate(Vector3.UnitZ));
    }

    /// <summary>
    /// For 0.01° the cosine of the half angle is about 1 − 4e-9, which a float rounds to 1, so an
    /// arccosine of that alone would return 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 90f)]
    [InlineData(10f, 0f, 10f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 270f, 90f)]     // q and −q: the shorter way
    [InlineData(0f, 0.01f, 0.01f)]  // tiny angles stay precise
    public void Angle_between_yaw_rotations(float a, float b, float expected) =>
        Assert.Equal(expected, Quat.Angle(Quat.Euler(0f, a, 0f), Quat.Euler(0f, b, 0f)), 3);

    [Fact]
    public void Angle_ignores_quaternion_sign()
    {
        var q = Quat.Euler(20f, 40f, 60f);
        Assert.Equal(0f, Quat.Angle(q, -q), 3);
    }

    /// <summary>
    /// At t = 0.25 the straight blend turns about 21.6° instead of 22.5°, hence the 1° limit for
    /// Lerp against 0.01° for Slerp.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 90f)]    // clamped
    [InlineData(-1f, 0f)]
    public void Slerp_and_Lerp_blend_yaw_clamped(float t, float expectedYaw)
    {
        var a = Quat.Identity;
        var b = Quat.AngleAxis(90f, Vector3.UnitY);
        SameRotation(Quat.AngleAxis(expectedYaw, Vector3.UnitY), Quat.Slerp(a, b, t), 0.01f);
        // A straight blend has the same end points and midpoint; between them it is only close.
        SameRotation(Quat.AngleAxis(expectedYaw, Vector3.UnitY), Quat.Lerp(a, b, t), 1f);
        // The raw blend is shorter than 1, about 0.924 halfway through this turn, so Lerp has to
        // normalise it.
        Assert.Equal(1f, Quat.Lerp(a, b, t).Length(), 5);
    }

    [Fact]
    public void SlerpUnclamped_keeps_turning_and_takes_the_short_way()
    {
        var b = Quat.AngleAxis(40f, Vector3.UnitY);
        SameRotation(Quat.AngleAxis(80f, Vector3.UnitY), Quat.SlerpUnclamped(Quat.Identity, b, 2f), 0.01f);
        // −b is the same rotation; the blend must still go the 40° way, not the 320° one.
        SameRotation(Quat.AngleAxis(20f, Vector3.UnitY), Quat.Slerp(Quat.Identity, -b, 0.5f), 0.01f);
        // Lerp needs the same sign check as Slerp: blending the raw components of identity and −b
        // would turn 160° the other way.
        SameRotation(Quat.AngleAxis(20f, Vector3.UnitY), Quat.Lerp(Quat.Identity, -b, 0.5f), 0.01f);
    }

    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(100f, 60f)]   // reaches the target and stops there
    [InlineData(0f, 0f)]
    public void RotateTowards_steps_by_at_most_max_degrees(float step, float expectedAngle)
    {
        var to = Quat.Euler(0f, 60f, 0f);
        var r = Quat.RotateTowards(Quat.Identity, to, step);
        Assert.Equal(expectedAngle, Quat.Angle(Quat.Identity, r), 2);
        // The angle covered and the angle left must add up to 60, which keeps the step on the
        // short arc between the two rotations.
        Assert.Equal(60f - expectedAngle, Quat.Angle(r, to), 2);
    }

    [Fact]
    public void Inverse_undoes_the_rotation()
    {
        var q = Quat.Euler(15f, 75f, -30f);
        SameRotation(Quat.Identity, q * Quat.Inverse(q), 0.001f);
        var v = new Vector3(1f, 2f, 3f);
        Near(v, Quat.Inverse(q).Rotate(q.Rotate(v)));
    }

    /// <summary>
    /// Some directions are not unit length, and two run along up, where up × forward is zero and
    /// another side axis must be found.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitY },
        { Vector3.UnitX, Vector3.UnitY },
        { new Vector3(1f, 1f, -1f), Vector3.UnitY },
        { Vector3.UnitY, Vector3.UnitY },     // forward along up
        { -Vector3.UnitY, Vector3.UnitY },
        { new Vector3(0f, 0f, -2f), Vector3.UnitX },
    };

    [Theory, MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_along_the_direction(Vector3 forward, Vector3 up)
    {
        var q = Quat.LookRotation(forward, up);
        // When forward runs along up, no roll is prescribed, so the test checks the direction and
        // how the axes fit together, not a fixed up.
        Near(Vector3.Normalize(forward), q.Rotate(Vector3.UnitZ));
        var actualUp = q.Rotate(Vector3.UnitY);
        Assert.True(Vector3.Dot(actualUp, Vector3.Normalize(forward)) < 1e-4f, "up not perpendicular to forward");
        // Right-handed basis in left-handed coordinates: right = up × forward.
        Near(Vector3.Cross(actualUp, q.Rotate(Vector3.UnitZ)), q.Rotate(Vector3.UnitX));
    }

    /// <summary>
    /// A zero vector has no direction to normalise, so identity is returned.
    /// </summary>
    [Fact]
    public void LookRotation_of_zero_is_identity() => Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero));

    /// <summary>
    /// Opposite vectors have a zero cross product and many valid axes. The test therefore checks
    /// only where from lands, with both lengths normalised away, and not the twist around it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]   // opposite
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]   // opposite along the fallback axis
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 2f, 3f, -3f, 1f, 0.5f)]
    public void FromToRotation_maps_from_onto_to(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Near(Vector3.Normalize(to), Quat.FromToRotation(from, to).Rotate(Vector3.Normalize(from)));
    }
}
