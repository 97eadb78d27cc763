/*
 * Checks the scalar helpers of Mathf: tolerant comparison, interpolation, stepping, angles in
 * degrees, wrapping, rounding, damping and noise. Most tests are tables of inputs with hand-worked
 * results, chosen around limits such as equal ends, negative input, half turns and exact halves.
 * SmoothDamp and PerlinNoise have no such tables; their tests loop over many steps or samples and
 * assert properties that must hold throughout. SmoothDamp is the one helper here with state
 * between calls, a velocity that the caller keeps and passes by ref.
 */
namespace Kerbside.Engine.Tests.Maths;

public class MathfTests
{
    /// <summary>
    /// The tolerance is 1e-6 times the larger magnitude, so at 1e6 it is about 1: a gap of 0.5
    /// passes and 2 fails. NaN equals nothing, itself included.
    /// </summary>
    public static TheoryData<float, float, bool> ApproximatelyCases => new()
    {
        { 0f, 0f, true },
        { 1f, 1.0000009f, true },            // just inside the relative tolerance of 1e-6
        { 1f, 1.0000012f, false },           // just outside it
        { 1e6f, 1e6f + 0.5f, true },         // tolerance grows with the larger magnitude
        { 1e6f, 1e6f + 2f, false },
        { 0f, float.Epsilon * 7f, true },    // near zero only the absolute floor applies
        { 0f, float.Epsilon * 8f, false },   // strictly below 8 × the smallest float
        { 0f, 1e-30f, false },
        { -1f, 1f, false },
        { -2f, -2f - 1e-6f, true },
        { float.NaN, float.NaN, false },
    };

    [Theory, MemberData(nameof(ApproximatelyCases))]
    public void Approximately_follows_relative_tolerance_with_absolute_floor(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
        // Swapping the arguments must not matter, which holds because the larger of the two
        // magnitudes sets the tolerance.
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }

    /// <summary>
    /// (v − a) / (b − a), clamped to 0..1; reversed ends work as well: (2.5 − 10) / (0 − 10) =
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]      // equal ends give 0, not NaN
    [InlineData(3f, 3f, 100f, 0f)]
    public void InverseLerp_clamps_and_handles_equal_ends(float a, float b, float v, float expected) =>
        Assert.Equal(expected, Mathf.InverseLerp(a, b, v), 5);

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 20f, 10f)]   // never passes the target
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(5f, 5.5f, 1f, 5.5f)]
    [InlineData(0f, 10f, -2f, -2f)]   // negative step moves away
    public void MoveTowards_steps_without_overshoot(float current, float target, float step, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(current, target, step), 5);

    /// <summary>
    /// From 10 to 350 the short way is −20, so a step of 5 gives 5. A step of 30 covers it and
    /// returns the target as passed in, 350 rather than −10.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]     // short way round through 360
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(10f, 350f, 30f, 350f)]    // close enough: lands on the target itself
    [InlineData(0f, 180f, 90f, 90f)]
    public void MoveTowardsAngle_turns_the_short_way(float current, float target, float step, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowardsAngle(current, target, step), 4);

    /// <summary>
    /// The result lies above −180 and up to +180, so a half turn is positive: 540 wraps to 180, not
    /// −180.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 45f, 45f)]
    public void DeltaAngle_is_shortest_signed_difference(float a, float b, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(a, b), 4);

    /// <summary>
    /// The result is not wrapped: 350 + 20 × 0.5 stays 360 instead of becoming 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngle_blends_the_short_way_clamped(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathf.LerpAngle(a, b, t), 4);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]       // 3t² − 2t³
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]               // t is clamped
    [InlineData(2f, 1f)]
    public void SmoothStep_is_hermite_on_clamped_t(float t, float expected)
    {
        Assert.Equal(expected, Mathf.SmoothStep(0f, 1f, t), 5);
        // The same weight must apply to any range: t = 0.25 gives 10 + 10 × 0.15625 = 11.5625.
        Assert.Equal(10f + 10f * expected, Mathf.SmoothStep(10f, 20f, t), 4);
    }

    /// <summary>
    /// Rounds the quotient down, not towards zero: −0.5 − (−1) × 3 = 2.5. The length itself is left
    /// out, so 6 with length 3 gives 0.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 3f, 2.5f)]
    [InlineData(-0.5f, 3f, 2.5f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(-720f, 360f, 0f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.Repeat(t, length), 4);

    /// <summary>
    /// One full cycle is twice the length. For length 2, 3 is one past the top and gives 1; −1
    /// wraps to 3 and gives 1 too.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.PingPong(t, length), 4);

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_treats_zero_as_positive(float f, float expected)
    {
        Assert.Equal(expected, Mathf.Sign(f));
        // −f is negative zero here, which must count as positive even though its sign bit is set.
        if (f == 0f) Assert.Equal(1f, Mathf.Sign(-f));
    }

    [Theory]
    [InlineData(1.2f, 2, 1, 1)]
    [InlineData(-1.2f, -1, -2, -1)]
    [InlineData(2.5f, 3, 2, 2)]    // half to even
    [InlineData(3.5f, 4, 3, 4)]
    [InlineData(-2.5f, -2, -3, -2)]
    [InlineData(4f, 4, 4, 4)]
    public void Integer_rounding(float f, int ceil, int floor, int round)
    {
        Assert.Equal(ceil, Mathf.CeilToInt(f));
        Assert.Equal(floor, Mathf.FloorToInt(f));
        Assert.Equal(round, Mathf.RoundToInt(f));
    }

    [Fact]
    public void SmoothDamp_reaches_target_without_overshoot()
    {
        var x = 0f;
        // Carried from step to step by ref; resetting it inside the loop would restart the motion
        // each time.
        var velocity = 0f;
        var previous = x;
        for (var i = 0; i < 200; i++)
        {
            // An infinite max speed switches the cap off. 200 steps of 0.02 make 4 seconds, over
            // 13 smoothing times, enough to settle within three decimals.
            x = Mathf.SmoothDamp(x, 10f, ref velocity, 0.3f, float.PositiveInfinity, 0.02f);
            Assert.True(x <= 10f, $"overshot to {x} at step {i}");
            Assert.True(x >= previous, "moved backwards");
            previous = x;
        }
        Assert.Equal(10f, x, 3);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed()
    {
        var x = 0f;
        var velocity = 0f;
        for (var i = 0; i < 10; i++)
        {
            var before = x;
            x = Mathf.SmoothDamp(x, 1000f, ref velocity, 0.1f, 5f, 0.02f);
            // The cap allows 5 × 0.02 = 0.1 per step, however far off the target is; 1e-4 absorbs
            // float rounding.
            Assert.True(x - before <= 5f * 0.02f + 1e-4f, $"step {x - before} exceeds max speed");
        }
    }

    [Fact]
    public void PerlinNoise_stays_in_unit_range_and_is_deterministic()
    {
        // Start at the opposite ends of the range so that samples pull them apart.
        float min = 1f, max = 0f;
        for (var i = 0; i < 200; i++)
        for (var j = 0; j < 200; j++)
        {
            // The offsets and uneven steps cover negative coordinates and many positions within
            // the cells, with x from −13.3 to about 14 and y from −7.9 to about 34.
            var x = i * 0.137f - 13.3f;
            var y = j * 0.211f - 7.9f;
            var n = Mathf.PerlinNoise(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, Mathf.PerlinNoise(x, y));
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        // It really varies over a good part of the range, not a constant.
        Assert.True(max - min > 0.5f, $"range only {min}..{max}");
    }

    [Theory]
    [InlineData(0.3f, 0.7f)]
    [InlineData(12.25f, -4.5f)]
    [InlineData(-100.1f, 55.9f)]
    public void PerlinNoise_is_continuous(float x, float y)
    {
        var n = Mathf.PerlinNoise(x, y);
        // A move of 0.001 may change the noise by less than 0.01, so a jump at a cell border would
        // show up if it fell between the samples.
        Assert.True(MathF.Abs(n - Mathf.PerlinNoise(x + 1e-3f, y)) < 0.01f);
        Assert.True(MathF.Abs(n - Mathf.PerlinNoise(x, y + 1e-3f)) < 0.01f);
    }

    [Fact]
    public void PerlinNoise_is_half_on_lattice_points_and_differs_between_cells()
    {
        // At whole coordinates gradient noise is zero, which maps to the middle of 0..1. The next
        // check takes the centres of two neighbouring cells, which must not repeat each other.
        Assert.Equal(0.5f, Mathf.PerlinNoise(3f, -7f), 5);
        Assert.NotEqual(Mathf.PerlinNoise(0.5f, 0.5f), Mathf.PerlinNoise(1.5f, 0.5f));
    }
}
