/*
 * Works out the steered wheels' angle and a helped yaw rate for one physics step. Step takes the
 * new yaw rate from StabilityHelp or DriftHelp, builds a target angle from counter-steer plus
 * driver input, then moves CurrentSteerAngle towards it at a limited rate. The two angle fields
 * carry over between calls, so a car needs its own instance and one Step per physics step.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>What the steering reads in one physics step.</summary>
public struct SteerInputs
{
    public float VelocityAngle;
    public float PrevVelocityAngle;
    public float SpeedMs;
    public int Direction;
    public int Gear;
    /// <summary>The driver's steering, 0 without a driver or while blocked.</summary>
    public float Horizontal;
    public bool AnySteeringWheelGrounded;
    /// <summary>Normal mode (stability help) when true, drift mode (drift help) when false.</summary>
    public bool EspActive;
    public bool InHandBrake;
    public float CurrentAcceleration;
    public float CurrentBrake;
    public Vector3 AngularVelocity;
    public float Dt;
}

/// <summary>
/// Speed-sensitive, rate-limited steering with counter-steer and yaw-rate help, as plain arithmetic.
/// <see cref="Step"/> returns the body's new angular velocity (unchanged when no help applies).
/// </summary>
public sealed class Steering
{
    public SteerConfig Config { get; }
    public float PrevSteerAngle;
    public float CurrentSteerAngle;

    public Steering(SteerConfig config) => Config = config;

    public Vector3 Step(in SteerInputs s)
    {
        var cfg = Config;
        var max = cfg.MaxSteerAngle;
        var va = s.VelocityAngle;
        var absVa = MathF.Abs(va);
        var omega = s.AngularVelocity;
        // Without a small forward slide at enough speed there is no counter-steer, and the target
        // comes from the driver alone.
        var help = absVa > 0.001f && absVa < cfg.MaxVelocityAngleForHelp && s.SpeedMs > cfg.MinSpeedForHelp && s.Gear > 0;

        float a;
        if (help)
        {
            if (s.AnySteeringWheelGrounded)
            {
                var yaw = s.EspActive
                    ? StabilityHelp(cfg, s.Horizontal, va, s.SpeedMs, omega.Y, s.InHandBrake)
                    : DriftHelp(cfg, s.Horizontal, va, s.SpeedMs, omega.Y, s.InHandBrake);
                omega = new Vector3(omega.X, yaw, omega.Z);
            }
            a = Mathf.Clamp(va * cfg.HelpDriftIntensity, -max, max);
        }
        else
        {
            a = 0f;
            // Throttle and brake together at low speed replace the yaw rate rather than add to it,
            // so Horizontal 0 sets it to 0.
            if (s.SpeedMs < cfg.MinSpeedForHelp && s.CurrentAcceleration > 0f && s.CurrentBrake > 0f)
                omega = new Vector3(omega.X, cfg.HandBrakeAngularHelpCurve.Evaluate(MathF.Abs(omega.Y)) * s.Horizontal * 5f, omega.Z);
        }

        // A slide angle growing from 1 to 4 degrees with max 30 gives 3 * 30 / 90 = 1 degree,
        // added after the rate limit so it acts at once.
        var c = s.Direction == 1 ? (va - s.PrevVelocityAngle) * max / 90f : 0f;
        var d = cfg.EnableSteerLimit && s.Direction > 0 ? cfg.SteerLimitCurve.Evaluate(s.SpeedMs) : 1f;
        var e = Mathf.Clamp(a + d * s.Horizontal * max, -max, max);

        var cur = CurrentSteerAngle;
        // True when the previous step moved the angle towards va without reaching it; an unchanged
        // angle gives false.
        var towardsVelocity = (cur < PrevSteerAngle && cur > va) || (cur > PrevSteerAngle && cur < va);
        var rateCurve = !help || towardsVelocity ? cfg.SteerChangeSpeedToVelocity : cfg.SteerChangeSpeedFromVelocity;
        var g = rateCurve.Evaluate(MathF.Abs(va - cur));

        PrevSteerAngle = cur;
        // The speed limit slows the steering too: d 0.5, g 100 and Dt 0.02 allow 1 degree per
        // step.
        var maxChange = d * g * s.Dt;
        var diff = e - cur;
        if (MathF.Abs(diff) > maxChange) e = cur + (diff >= 0f ? maxChange : -maxChange);
        CurrentSteerAngle = Mathf.Clamp(c + e, -max, max);
        return omega;
    }

    /// <summary>Normal-mode yaw help: pushes the yaw rate the way the driver steers when not sliding that way.</summary>
    public static float StabilityHelp(SteerConfig cfg, float h, float velocityAngle, float speedMs, float yawRate, bool handBrake)
    {
        var s = Mathf.Clamp01(speedMs / cfg.MaxSpeedForMaxAngularHelp);
        var b = 0f;
        var absVa = MathF.Abs(velocityAngle);
        if (h * velocityAngle <= 0f && absVa < 150f)
        {
            var p = cfg.angularFromAngle.Evaluate(absVa) * cfg.angularFromAngleMultiplier;
            // A zero, negative or NaN factor counts as 1, so it drops out of the product instead
            // of cancelling the help.
            if (!(p > 0f)) p = 1f;
            var q = cfg.angularFromAngular.Evaluate(MathF.Abs(yawRate)) * cfg.angularFromAngularMultiplier;
            if (!(q > 0f)) q = 1f;
            b = h * s * p * cfg.totalMultiplier * q;
        }
        // Reads the curve at zero or below, while Step reads the same curve at zero or above.
        if (handBrake) b += h * s * cfg.HandBrakeAngularHelpCurve.Evaluate(-MathF.Abs(yawRate));
        var yaw = yawRate + b;
        // Clamps the whole yaw rate, so spin the car already had is cut as well.
        if (cfg.enableAngularLimit) yaw = Mathf.Clamp(yaw, -cfg.maxAngular, cfg.maxAngular);
        return yaw;
    }

    /// <summary>Drift-mode yaw help: holds a slide the driver steers into.</summary>
    public static float DriftHelp(SteerConfig cfg, float h, float velocityAngle, float speedMs, float yawRate, bool handBrake)
    {
        var s = Mathf.Clamp01(speedMs / cfg.MaxSpeedForMaxAngularHelp);
        var b = 0f;
        var absVa = MathF.Abs(velocityAngle);
        // Help grows with the slide up to 60 degrees, so 30 degrees gives half, and stops at 150.
        if (h * velocityAngle >= 0f && absVa < 150f)
            b = h * s * cfg.DriftResistanceCurve.Evaluate(velocityAngle < 0f ? yawRate : -yawRate) * Mathf.Clamp01(absVa / 60f);
        if (handBrake) b += h * s * cfg.HandBrakeAngularHelpCurve.Evaluate(-MathF.Abs(yawRate));
        return yawRate + b;
    }
}
