/*
 * Checks the steering angle and the yaw helps as plain calculations, without a car or physics.
 * Step moves the angle towards its target and returns the new angular velocity, while
 * StabilityHelp and DriftHelp are static and take the yaw to be changed. The curves in Config are
 * constant, so each expected value follows from a few fixed numbers.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

public class SteeringTests
{
    private static SteerConfig Config() => new()
    {
        MaxSteerAngle = 30f,
        SteerLimitCurve = AnimationCurve.Constant(0f, 100f, 1f),
        SteerChangeSpeedToVelocity = AnimationCurve.Constant(0f, 180f, 100f),
        SteerChangeSpeedFromVelocity = AnimationCurve.Constant(0f, 180f, 50f),
        HandBrakeAngularHelpCurve = AnimationCurve.Constant(-10f, 10f, 0.2f),
        DriftResistanceCurve = AnimationCurve.Constant(-10f, 10f, 0.1f),
        totalMultiplier = 0.05f,
    };

    /// <summary>
    /// Below 1 m/s the direction is 0, which means standing. The slide angles stay at zero unless a
    /// test sets them.
    /// </summary>
    private static SteerInputs Straight(float horizontal, float speed = 10f) => new()
    {
        SpeedMs = speed,
        Direction = speed < 1f ? 0 : 1,
        Gear = 1,
        Horizontal = horizontal,
        AnySteeringWheelGrounded = true,
        EspActive = true,
        Dt = 0.02f,
    };

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(-1f, -2f)]
    public void Steering_FollowsTheWheelAtItsRate_SignedAsTheInput(float horizontal, float firstStep)
    {
        var s = new Steering(Config());
        s.Step(Straight(horizontal));
        Assert.Equal(firstStep, s.CurrentSteerAngle, 4); // 100 °/s × 0.02 s
        // Fifteen steps of 2 degrees reach the lock of 30; the remaining steps show that the angle
        // does not go past it.
        for (var i = 0; i < 50; i++) s.Step(Straight(horizontal));
        Assert.Equal(30f * horizontal, s.CurrentSteerAngle, 3);
    }

    [Fact]
    public void SteerLimit_ReducesLockAndRateWithSpeed()
    {
        var cfg = Config();
        // The limit falls from 1 at standstill to 0.25 at 40 m/s, so the lock there is 30 × 0.25 =
        // 7.5 degrees.
        cfg.SteerLimitCurve = AnimationCurve.Linear(0f, 1f, 40f, 0.25f);
        var s = new Steering(cfg);
        for (var i = 0; i < 200; i++) s.Step(Straight(1f, 40f));
        Assert.Equal(7.5f, s.CurrentSteerAngle, 3);
    }

    [Fact]
    public void Slide_IsCounterSteeredAutomatically()
    {
        var s = new Steering(Config());
        var input = Straight(0f);
        input.VelocityAngle = 10f;
        // Equal current and previous angles describe a steady slide, so no change of angle enters
        // the result.
        input.PrevVelocityAngle = 10f;
        for (var i = 0; i < 100; i++) s.Step(input);
        Assert.Equal(8f, s.CurrentSteerAngle, 3); // 10° × 0.8 into the slide
    }

    [Fact]
    public void StabilityHelp_AddsYawTheWayTheDriverSteers_WhenNotSlidingThatWay()
    {
        var cfg = Config();
        Assert.Equal(0.5f + 0.05f * 0.5f, Steering.StabilityHelp(cfg, 1f, 0f, 10f, 0.5f, false), 5);
        // The car already slides the way the driver steers, so the yaw comes back unchanged.
        Assert.Equal(0.5f, Steering.StabilityHelp(cfg, 1f, 10f, 10f, 0.5f, false), 5);
        cfg.enableAngularLimit = true;
        cfg.maxAngular = 0.51f;
        // With the limit enabled the sum is cut to maxAngular.
        Assert.Equal(0.51f, Steering.StabilityHelp(cfg, 1f, 0f, 20f, 0.5f, false), 5);
    }

    [Fact]
    public void DriftHelp_OnlyWhenSteeringIntoTheSlide_ScaledBySlideAngle()
    {
        var cfg = Config();
        // A slide of 30 degrees gets half of the 0.1 from the drift curve, and 90 degrees gets all
        // of it. The last argument adds the 0.2 of the handbrake curve. Steering the other way
        // adds nothing.
        Assert.Equal(0.3f + 0.1f * 0.5f, Steering.DriftHelp(cfg, 1f, 30f, 20f, 0.3f, false), 5);
        Assert.Equal(0.3f, Steering.DriftHelp(cfg, -1f, 30f, 20f, 0.3f, false), 5);
        Assert.Equal(0.3f + 0.1f + 0.2f, Steering.DriftHelp(cfg, 1f, 90f, 20f, 0.3f, true), 5);
    }

    [Fact]
    public void Burnout_SpinsTheCarOnTheSpot_WithTheSteering()
    {
        var s = new Steering(Config());
        var input = Straight(1f, 0.5f);
        input.CurrentAcceleration = 1f;
        input.CurrentBrake = 1f;
        input.AngularVelocity = new Vector3(0.1f, 0f, 0.2f);
        var w = s.Step(input);
        // Only the yaw is replaced, by the steering input; pitch and roll rates pass through
        // unchanged.
        Assert.Equal(new Vector3(0.1f, 1f, 0.2f), w);
    }
}
