using System.Text.Json;

namespace Kerbside.Engine.Tests.Maths;

public class AnimationCurveTests
{
    // 0 → 10 over 0..2 as a straight line, then a flat-tangent ease 10 → 0 over 2..4.
    private static AnimationCurve Mixed() => new(
        new Keyframe(0f, 0f, 5f, 5f),
        new Keyframe(2f, 10f, 5f, 0f),
        new Keyframe(4f, 0f, 0f, 0f));

    [Theory]
    [InlineData(-5f, 0f)]      // before the first key: held
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2.5f)]   // tangents equal to the chord: a straight line
    [InlineData(1f, 5f)]
    [InlineData(2f, 10f)]
    [InlineData(3f, 5f)]       // flat tangents: symmetric S, midpoint exactly halfway
    [InlineData(2.5f, 8.4375f)] // 10 × (1 − smoothstep(0.25))
    [InlineData(4f, 0f)]
    [InlineData(100f, 0f)]     // after the last key: held
    public void Evaluate_is_hermite_between_keys_and_clamped_outside(float t, float expected) =>
        Assert.Equal(expected, Mixed().Evaluate(t), 4);

    [Theory]
    [InlineData(0.5f, 0.5f * 0.5f)]    // v(s) = s² from tangents 0 and 2 on a unit segment
    [InlineData(0.25f, 0.0625f)]
    [InlineData(0.9f, 0.81f)]
    public void Evaluate_uses_left_out_tangent_and_right_in_tangent(float t, float expected)
    {
        // In-tangent of the left key and out-tangent of the right key must be ignored.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 99f, 0f), new Keyframe(1f, 1f, 2f, -99f));
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void Tangents_scale_with_segment_length()
    {
        // Slope 1 on a segment of length 10 from 0 to 10 is the straight line, whatever the length.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(10f, 10f, 1f, 1f));
        Assert.Equal(3.3f, curve.Evaluate(3.3f), 4);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.999f, 1f)]
    [InlineData(1f, 5f)]
    [InlineData(1.5f, 5f)]
    public void Infinite_tangents_make_a_step(float t, float expected)
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 5f, 0f, 0f),
            new Keyframe(2f, 9f, float.NegativeInfinity, 0f)); // in-tangent alone also steps
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(7f)]
    public void Empty_and_single_key_curves(float t)
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(t));
        Assert.Equal(3f, new AnimationCurve(new Keyframe(2f, 3f, 1f, 1f)).Evaluate(t));
    }

    [Fact]
    public void Keys_are_kept_sorted()
    {
        var curve = new AnimationCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f), new Keyframe(1f, 10f));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(1, curve.AddKey(0.5f, 5f));
        Assert.Equal(-1, curve.AddKey(1f, 99f));   // a key already sits there
        Assert.Equal(4, curve.Length);
        Assert.Equal(3, curve.MoveKey(0, new Keyframe(3f, 30f)));
        Assert.Equal([0.5f, 1f, 2f, 3f], curve.Keys.Select(k => k.Time));
        Assert.Equal(30f, curve.Evaluate(5f));
        curve.RemoveKey(0);
        Assert.Equal(1f, curve[0].Time);
        // The returned array is a copy: editing it leaves the curve alone.
        var copy = curve.Keys;
        copy[0].Value = -1f;
        Assert.Equal(10f, curve[0].Value);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1.5f, 4.5f)]
    [InlineData(2f, 6f)]
    [InlineData(3f, 6f)]
    public void Linear_builds_a_straight_line(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 2f, 6f).Evaluate(t), 4);

    [Fact]
    public void EaseInOut_Constant_and_Smooth()
    {
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(Mathf.SmoothStep(0f, 1f, 0.3f), ease.Evaluate(0.3f), 4);
        Assert.Equal(4f, AnimationCurve.Constant(0f, 1f, 4f).Evaluate(0.7f));
        // Points on a line get the line's slope everywhere, so the curve is the line.
        var smooth = AnimationCurve.Smooth((0f, 0f), (1f, 2f), (3f, 6f));
        Assert.Equal(1f, smooth.Evaluate(0.5f), 4);
        Assert.Equal(4f, smooth.Evaluate(2f), 4);
        // A peak gets a flat tangent at the top.
        var peak = AnimationCurve.Smooth((0f, 0f), (1f, 1f), (2f, 0f));
        Assert.Equal(0f, peak[1].InTangent);
        Assert.Equal(0f, peak[1].OutTangent);
    }

    [Fact]
    public void Evaluate_allocates_nothing()
    {
        var curve = Mixed();
        var sum = 0f;
        for (var i = 0; i < 100; i++) sum += curve.Evaluate(i * 0.05f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) sum += curve.Evaluate(i * 0.0005f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(sum > 0f);
    }

    private sealed class Tuning
    {
        public AnimationCurve SteerLimitCurve = new();
        public float Other = -1f;
    }

    [Fact]
    public void Loads_from_authored_json_and_round_trips()
    {
        const string json = """
            {
              "Other": 2,
              "SteerLimitCurve": { "Keys": [
                { "Time": 20, "Value": 0.3, "InTangent": 0, "OutTangent": 0 },
                { "Time": 0, "Value": 1, "InTangent": 0, "OutTangent": -0.035 },
                { "Time": 40, "Value": 0.2, "InTangent": "Infinity", "OutTangent": 0 }
              ] }
            }
            """;
        var tuning = JsonSerializer.Deserialize<Tuning>(json, Resources.JsonOptions)!;
        Assert.Equal(2f, tuning.Other);
        var curve = tuning.SteerLimitCurve;
        Assert.Equal(3, curve.Length);
        Assert.Equal(0f, curve[0].Time);           // sorted on load
        Assert.Equal(1f, curve.Evaluate(-1f));
        Assert.Equal(0.3f, curve.Evaluate(30f), 5); // step into the last key
        Assert.Equal(0.2f, curve.Evaluate(40f), 5);

        var written = JsonSerializer.Serialize(tuning, Resources.JsonOptions);
        var again = JsonSerializer.Deserialize<Tuning>(written, Resources.JsonOptions)!.SteerLimitCurve;
        Assert.Equal(curve.Keys, again.Keys);
        for (var t = -1f; t < 45f; t += 0.7f) Assert.Equal(curve.Evaluate(t), again.Evaluate(t));
    }

    [Fact]
    public void Missing_keys_in_json_mean_an_empty_curve()
    {
        var curve = JsonSerializer.Deserialize<AnimationCurve>("{}", Resources.JsonOptions)!;
        Assert.Equal(0, curve.Length);
        Assert.Equal(0f, curve.Evaluate(1f));
        var nullKeys = JsonSerializer.Deserialize<AnimationCurve>("""{"Keys":null}""", Resources.JsonOptions)!;
        Assert.Equal(0f, nullKeys.Evaluate(1f));
    }
}
