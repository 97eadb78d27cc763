using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// How finely a car's tyres are stepped: the full sub-step count where someone can see the car, a few far from the
/// player and the camera. Only the integration changes, never the car's state, so switching shows no jump.
/// </summary>
public static class TyreDetail
{
    /// <summary>Speed, m/s, above which the full count drops to <see cref="StepsAbove"/>.</summary>
    public const float SpeedThreshold = 40f;
    public const int StepsBelow = 13, StepsAbove = 8;
    /// <summary>Sub-steps of a far car, slipping or not.</summary>
    public const int FarSteps = 2;

    public static void SetFar(Rigidbody body, bool far)
    {
        if (far) body.ConfigureVehicleSubsteps(SpeedThreshold, FarSteps, FarSteps);
        else body.ConfigureVehicleSubsteps(SpeedThreshold, StepsBelow, StepsAbove);
    }
}
