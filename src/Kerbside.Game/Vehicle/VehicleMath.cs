using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>The measurements a vehicle takes of its own motion, and the per-wheel arithmetic of grip, brakes and suspension.</summary>
public static class VehicleMath
{
    public const float MinDriftAngle = 20f;
    public const float MinDriftSpeedInKph = 20f;

    public static float MsToKph(float ms) => ms * 3.6f;

    /// <summary>
    /// Signed horizontal angle from the heading to the velocity, degrees; positive when the velocity points
    /// to the right of the heading seen from above.
    /// </summary>
    public static float VelocityAngle(Vector3 forward, Vector3 velocity)
    {
        var f = new Vector3(forward.X, 0f, forward.Z);
        var v = new Vector3(velocity.X, 0f, velocity.Z);
        var lengths = f.Length() * v.Length();
        if (lengths < 1e-15f) return 0f;
        var angle = MathF.Acos(Mathf.Clamp(Vector3.Dot(f, v) / lengths, -1f, 1f)) * Mathf.Rad2Deg;
        // In these left-handed axes, forward × velocity points up when the velocity is to the right.
        var crossY = f.Z * v.X - f.X * v.Z;
        return crossY > 0f ? angle : -angle;
    }

    /// <summary>0 when nearly stopped, 1 moving forwards, −1 backwards.</summary>
    public static int Direction(float speedMs, float velocityAngle) =>
        speedMs < 1f ? 0 : MathF.Abs(velocityAngle) < 90f ? 1 : -1;

    public static bool IsDrift(float velocityAngle, float speedMs, bool grounded)
    {
        var a = MathF.Abs(velocityAngle);
        return a > MinDriftAngle && speedMs >= 1f && a < 90f && MsToKph(speedMs) > MinDriftSpeedInKph && grounded;
    }

    /// <summary>0 = suspension fully extended, 1 = fully compressed.</summary>
    public static float SuspensionPos(float centerY, float suspensionDistance, float wheelY) =>
        suspensionDistance == 0f ? 0f : Mathf.Clamp01((wheelY - (centerY - suspensionDistance)) / suspensionDistance);

    /// <summary>Side grip falls to 30 % as the wheel spins or locks past its forward grip peak.</summary>
    public static float SidewaysStiffness(float ground, float sideways, float forwardSlipNormalized) =>
        ground * sideways * (0.3f + 0.7f * Mathf.Clamp01(2f - forwardSlipNormalized));

    /// <summary>Brakes come on progressively and release at once.</summary>
    public static float BrakeStep(float current, float requested, float dt, float brakeSpeed = 2f) =>
        requested > current ? current + (requested - current) * Mathf.Clamp01(brakeSpeed * dt) : requested;

    public static float TemperatureStep(float temperature, bool sliding, float dt, float speed = 0.1f) =>
        Mathf.MoveTowards(temperature, sliding ? 1f : 0f, speed * dt);

    /// <summary>Anti-roll force pushing the more compressed wheel up.</summary>
    public static float AntiRollForce(float suspensionPos, float partnerSuspensionPos, float antiRollBar, float bodyMass) =>
        (suspensionPos - partnerSuspensionPos) * antiRollBar * 3f * bodyMass;

    /// <summary>Anti-lock: a wheel slipping past 2.8 − 1.2 × strength keeps only 30 % of its brake this step.</summary>
    public static float AbsBrake(float brake, float abs, float forwardSlipNormalized) =>
        forwardSlipNormalized > 2.8f - 1.2f * abs ? brake * (1f - AbsRelease) : brake;

    /// <summary>
    /// Share of the pedal a wheel past the ABS threshold lets go. Not all of it: brakes come back at only
    /// a few per cent of the gap per step, so a wheel let go to nothing would brake less than a locked one.
    /// </summary>
    public const float AbsRelease = 0.7f;

    /// <summary>Disc camber from the suspension travel; a left wheel tilts the other way.</summary>
    public static float CamberAngle(float suspensionPos, float maxAngle, bool leftSide)
    {
        var a = (suspensionPos - 0.5f) * maxAngle;
        return leftSide ? -a : a;
    }

    /// <summary>Solid axle: both wheels tilt by the difference of the pair's travel.</summary>
    public static float SolidAxleCamber(float leftPos, float rightPos, float maxAngle) => maxAngle * (rightPos - leftPos) * 0.5f;

    /// <summary>Torque multiplier of an engine and transmission upgrade pair.</summary>
    public static float TorqueMultiplier(float engineMultiplier, float transmissionMultiplier) => engineMultiplier * transmissionMultiplier;
}
