namespace Kerbside.Engine;

/// <summary>Spring settings: spring (N/m or N·m/rad), damper (N·s/m) and target position (0..1 of the travel for a wheel, degrees for a hinge).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>Hinge angle limits in degrees, with the bounciness (0..1) of hitting them.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;
    public float Bounciness;
}
