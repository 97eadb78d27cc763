namespace Kerbside.Engine.Tests.Physics;

public sealed class FrictionCurveTests
{
    [Theory]
    // slip, expected value for the curve (extremum 0.4 → 1, asymptote 0.8 → 0.5, stiffness k)
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.2f, 1f, 0.75f)]     // rising part: 2t − t² at half way
    [InlineData(0.4f, 1f, 1f)]        // the grip peak sits at the extremum slip
    [InlineData(-0.4f, 1f, 1f)]       // the sign of the slip does not matter
    [InlineData(0.6f, 1f, 0.75f)]     // half way down the smooth fall
    [InlineData(0.8f, 1f, 0.5f)]
    [InlineData(5f, 1f, 0.5f)]        // flat beyond the asymptote
    [InlineData(0.4f, 0.5f, 0.5f)]    // stiffness scales the whole curve
    [InlineData(5f, 2f, 1f)]
    public void Curve_passes_through_its_points_smoothly(float slip, float stiffness, float expected)
    {
        var curve = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, stiffness);
        Assert.Equal(expected, curve.Evaluate(slip), 4);
    }

    [Fact]
    public void Curve_rises_to_the_peak_and_never_overshoots_it()
    {
        var curve = WheelFrictionCurve.DefaultSideways;
        var previous = 0f;
        for (var s = 0f; s <= curve.ExtremumSlip; s += 0.01f)
        {
            var v = curve.Evaluate(s);
            Assert.True(v >= previous - 1e-6f && v <= curve.ExtremumValue + 1e-6f);
            previous = v;
        }
        for (var s = curve.ExtremumSlip; s <= 2f; s += 0.01f)
            Assert.InRange(curve.Evaluate(s), curve.AsymptoteValue - 1e-5f, curve.ExtremumValue + 1e-5f);
    }

    [Fact]
    public void Zero_extremum_slip_does_not_divide_by_zero()
    {
        var curve = new WheelFrictionCurve(0f, 1f, 0f, 0.5f, 1f);
        Assert.True(float.IsFinite(curve.Evaluate(0.3f)));
        Assert.Equal(0f, curve.Evaluate(0f));
    }
}
