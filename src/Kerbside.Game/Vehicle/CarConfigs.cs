using System.Text.Json.Serialization;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>Engine tuning of one car. Copied per car instance, so upgrades scale the copy only.</summary>
[Serializable]
public sealed class EngineConfig
{
    [JsonInclude, JsonPropertyName("SpeedLimit")] internal float _speedLimit = float.PositiveInfinity;
    [JsonInclude, JsonPropertyName("NitroLimitCoeff")] internal float _nitroLimitCoeff = 1.5f;

    public float MaxMotorTorque = 150f;
    /// <summary>Torque factor by engine speed in thousands of rpm.</summary>
    public AnimationCurve MotorTorqueFromRpmCurve = DefaultCurves.Torque();
    public float MaxRPM = 7000f;
    public float MinRPM = 700f;
    public float RPMEngineToRPMWheelsFast = 15f;
    public float RPMEngineToRPMWheelsSlow = 4f;
    public float CutOffRPM = 6800f;
    public float TargetCutOffRPM = 6400f;
    public float CutOffTime = 0.1f;
    public bool EnableTurbo;
    public float TurboIncreaseSpeed = 3f;
    public float TurboDecreaseSpeed = 10f;
    public float TurboAdditionalTorque = 0.2f;
    public bool EnableBoost;
    public float BoostAmount = 2f;
    public float BoostAdditionalPower = 1f;
    public float ProbabilityBackfire = 0.2f;
    public float RPMToNextGear = 6500f;
    public float RPMToPrevGearDiff = 500f;
    /// <summary>Spin inertia of the engine and flywheel, kg·m²; through the gear it slows a driven wheel's spin-up.</summary>
    public float Inertia = 0.2f;

    [JsonIgnore] public float SpeedLimit { get => _speedLimit; set => _speedLimit = value; }
    [JsonIgnore] public float NitroLimit => _speedLimit * _nitroLimitCoeff;
    [JsonIgnore] public float NitroLimitCoeff { get => _nitroLimitCoeff; set => _nitroLimitCoeff = value; }

    public EngineConfig Clone()
    {
        var c = (EngineConfig)MemberwiseClone();
        return c;
    }
}

[Serializable]
public sealed class GearboxConfig
{
    public float ChangeUpGearTime = 0.3f;
    public float ChangeDownGearTime = 0.2f;
    public bool AutomaticGearBox = true;
    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] GearsRatio = [3.2f, 2.1f, 1.5f, 1.15f, 0.92f, 0.76f];
    /// <summary>Final drive.</summary>
    public float MainRatio = 3.6f;
    public bool HasRGear = true;
    /// <summary>Reverse ratio, positive.</summary>
    public float ReversGearRatio = 3.3f;
    public int slipFrames = 10;

    public GearboxConfig Clone()
    {
        var c = (GearboxConfig)MemberwiseClone();
        c.GearsRatio = (float[])GearsRatio.Clone();
        return c;
    }
}

[Serializable]
public sealed class SteerConfig
{
    /// <summary>Defaults of the values a handling mode swaps (the shared drift set falls back to them too).</summary>
    public const float DefaultMaxSteerAngle = 25f, DefaultHelpDriftIntensity = 0.8f, DefaultMaxSpeedForMaxAngularHelp = 20f;

    public float MaxSteerAngle = DefaultMaxSteerAngle;
    public bool EnableSteerLimit = true;
    /// <summary>Steer factor by speed, m/s.</summary>
    public AnimationCurve SteerLimitCurve = DefaultCurves.SteerLimit();
    /// <summary>Steering rate (degrees/s) towards the direction of travel, by the gap in degrees.</summary>
    public AnimationCurve SteerChangeSpeedToVelocity = DefaultCurves.Constant(0f, 180f, 180f);
    /// <summary>Steering rate (degrees/s) away from the direction of travel, by the gap in degrees.</summary>
    public AnimationCurve SteerChangeSpeedFromVelocity = DefaultCurves.SteerFromVelocity();
    public float MaxVelocityAngleForHelp = 120f;
    public float MinSpeedForHelp = 1.5f;
    public float HelpDriftIntensity = DefaultHelpDriftIntensity;
    /// <summary>Yaw-rate help with the handbrake, by yaw rate.</summary>
    public AnimationCurve HandBrakeAngularHelpCurve = DefaultCurves.HandBrakeHelp();
    /// <summary>Yaw-rate help in drift mode, by signed yaw rate.</summary>
    public AnimationCurve DriftResistanceCurve = DefaultCurves.DriftResistance();
    public float MaxSpeedForMaxAngularHelp = DefaultMaxSpeedForMaxAngularHelp;
    public float ABS;
    public float TCS;
    public AnimationCurve angularFromAngle = DefaultCurves.Constant(0f, 150f, 0f);
    public AnimationCurve angularFromAngular = DefaultCurves.Constant(0f, 5f, 0f);
    public float angularFromAngleMultiplier;
    public float angularFromAngularMultiplier;
    public float totalMultiplier;
    public float maxAngular = 1.3f;
    public bool enableAngularLimit;

    public SteerConfig Clone() => (SteerConfig)MemberwiseClone();

    /// <summary>The four values a handling mode swaps.</summary>
    public void CopyModeValuesFrom(SteerConfig other)
    {
        MaxSteerAngle = other.MaxSteerAngle;
        HelpDriftIntensity = other.HelpDriftIntensity;
        MaxSpeedForMaxAngularHelp = other.MaxSpeedForMaxAngularHelp;
        TCS = other.TCS;
    }

    public void CopyModeValuesFrom(SteerSettings other)
    {
        MaxSteerAngle = other.MaxAngle;
        HelpDriftIntensity = other.HelpDriftIntensity;
        MaxSpeedForMaxAngularHelp = other.MaxSpeedForMaxAngularHelp;
        TCS = other.TCS;
    }
}

/// <summary>Engine rates and window of the race launch.</summary>
[Serializable]
public sealed class LaunchConfig
{
    [JsonInclude, JsonPropertyName("RPMRateUp")] internal float _rpmRateUp = 6f;
    [JsonInclude, JsonPropertyName("RPMRateDown")] internal float _rpmRateDown = 3f;
    [JsonInclude, JsonPropertyName("RangeMinRPM")] internal float _rangeMinRPM = 4000f;
    [JsonInclude, JsonPropertyName("RangeMaxRPM")] internal float _rangeMaxRPM = 5500f;

    [JsonIgnore] public float RPMRateUp => _rpmRateUp;
    [JsonIgnore] public float RPMRateDown => _rpmRateDown;
    [JsonIgnore] public float RangeMinRPM => _rangeMinRPM;
    [JsonIgnore] public float RangeMaxRPM => _rangeMaxRPM;

    public LaunchConfig() { }

    public LaunchConfig(float rateUp, float rateDown, float rangeMin, float rangeMax)
    {
        _rpmRateUp = rateUp;
        _rpmRateDown = rateDown;
        _rangeMinRPM = rangeMin;
        _rangeMaxRPM = rangeMax;
    }
}

/// <summary>Curves a car falls back to where its data leaves one out.</summary>
public static class DefaultCurves
{
    public static AnimationCurve Constant(float t0, float t1, float v) => AnimationCurve.Constant(t0, t1, v);

    /// <summary>Torque factor by thousands of rpm: builds to a plateau in the mid range and falls off near the limiter.</summary>
    public static AnimationCurve Torque() =>
        AnimationCurve.Smooth((0f, 0.55f), (1f, 0.7f), (2.5f, 0.9f), (4f, 1f), (5.5f, 0.97f), (6.8f, 0.82f), (7.5f, 0.6f));

    /// <summary>Full lock at walking pace, about a fifth of it at motorway speed.</summary>
    public static AnimationCurve SteerLimit() =>
        AnimationCurve.Smooth((0f, 1f), (5f, 1f), (15f, 0.55f), (30f, 0.28f), (50f, 0.18f));

    public static AnimationCurve SteerFromVelocity() =>
        AnimationCurve.Smooth((0f, 90f), (30f, 120f), (90f, 160f));

    /// <summary>Starts a handbrake turn, then fades as the car already turns, so the slide can still be caught.</summary>
    public static AnimationCurve HandBrakeHelp() =>
        AnimationCurve.Smooth((-3f, 0f), (-1.2f, 0.004f), (-0.5f, 0.025f), (0f, 0.06f), (1.5f, 0.02f), (3f, 0f));

    /// <summary>Damps the yaw rate while the driver counter-steers a slide, so the slide neither spins out nor snaps back.</summary>
    public static AnimationCurve DriftResistance() => AnimationCurve.Linear(-4f, -0.4f, 4f, 0.4f);
}
