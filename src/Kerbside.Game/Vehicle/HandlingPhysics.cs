using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>Conversions between the stored handling records and the physics wheel's own values.</summary>
public static class WheelColliderSettingsExt
{
    public static JointSpring JS(this JointSpringSettings s) => new(s.Spring, s.Damper, s.TargetPosition);

    public static JointSpringSettings ToSettings(this JointSpring s) => new(s.Spring, s.Damper, s.TargetPosition);

    public static WheelFrictionCurve WFC(this FrictionSettings s) => new()
    {
        ExtremumSlip = s.ExtremumSlip,
        ExtremumValue = s.ExtremumValue,
        AsymptoteSlip = s.AsymptoteSlip,
        AsymptoteValue = s.AsymptoteValue,
        Stiffness = s.Stiffness,
    };

    public static FrictionSettings ToSettings(this WheelFrictionCurve c) =>
        new(c.ExtremumSlip, c.ExtremumValue, c.AsymptoteSlip, c.AsymptoteValue, c.Stiffness);

    /// <summary>A snapshot of everything a handling set can change on a live collider.</summary>
    public static WheelColliderSettings FromCollider(WheelCollider wc) => new(
        wc.Center, wc.Mass, wc.WheelDampingRate, wc.SuspensionDistance, wc.ForceAppPointDistance,
        wc.SuspensionSpring.ToSettings(), wc.ForwardFriction.ToSettings(), wc.SidewaysFriction.ToSettings());

    /// <summary>The same set with other friction curves (a null curve keeps the set's own).</summary>
    public static WheelColliderSettings WithFriction(this WheelColliderSettings s, FrictionSettings? forward, FrictionSettings? sideways) => new(
        s.Center, s.Mass, s.WheelDampingRate, s.SuspensionDistance, s.ForceAppPointDistance,
        s.SuspensionSpring, forward ?? s.ForwardFriction, sideways ?? s.SidewaysFriction);

    /// <summary>Writes the set into the collider: centre, mass, damping, travel, force point, spring, then both curves.</summary>
    public static void ApplyTo(this WheelColliderSettings s, WheelCollider wc)
    {
        wc.Center = s.Center;
        wc.Mass = s.Mass;
        wc.WheelDampingRate = s.WheelDampingRate;
        wc.SuspensionDistance = s.SuspensionDistance;
        wc.ForceAppPointDistance = s.ForceAppPointDistance;
        wc.SuspensionSpring = s.SuspensionSpring.JS();
        wc.ForwardFriction = s.ForwardFriction.WFC();
        wc.SidewaysFriction = s.SidewaysFriction.WFC();
    }
}
