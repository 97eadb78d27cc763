using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>Bike tuning: lean by speed and steering, the rider's reach in the air, and what counts as a crash.</summary>
[Serializable]
public sealed class BikeConfig
{
    /// <summary>Lean angle (degrees, positive to the right) by speed × steer fraction.</summary>
    public AnimationCurve SpeedRollAngle = AnimationCurve.Smooth((-60f, -40f), (-20f, -26f), (0f, 0f), (20f, 26f), (60f, 40f));
    /// <summary>Largest roll rate (rad/s) by the size of the lean error (degrees).</summary>
    public AnimationCurve RollAngualrLimit = AnimationCurve.Smooth((0f, 0f), (2f, 0.35f), (10f, 1.4f), (40f, 3f));
    public float MaxHeightDiffWheelsForChangeCom = 1f;
    public float MaxPitchAngularInAir = 0.02f;
    public float MaxYawAngularInAir = 0.02f;
    public float MaxReverseSpeedForCrash = 5f;
    public float MaxSqrGForceForCrash = 100f;
    public float TargetReverseSpeed = 3f;
}
