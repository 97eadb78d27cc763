/*
 * Holds the handling data read from JSON: wheel-collider sets with their spring and friction
 * curves, steering, engine and per-level curves, plus the resource paths of the shared sets. The
 * serializer fills the internal fields, which carry the JSON names, and other code reads the
 * matching get-only properties. A key missing from the data leaves the field at its initial value,
 * which is a physics or steering default where one is given and zero or an empty object elsewhere.
 * WheelColliderSettings is also built by constructor, when WheelColliderSettingsExt takes a
 * snapshot of a live collider or swaps its friction curves.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>Suspension spring numbers as stored in handling data.</summary>
[Serializable]
public sealed class JointSpringSettings
{
    /// <summary>
    /// The serializer writes this field under the key "Spring". The property of that name has to
    /// stay ignored, because two members with one JSON name make the serializer throw; the same
    /// pairing is used throughout these classes.
    /// </summary>
    [JsonInclude, JsonPropertyName("Spring")] internal float _spring;
    [JsonInclude, JsonPropertyName("Damper")] internal float _damper;
    [JsonInclude, JsonPropertyName("TargetPosition")] internal float _targetPosition;

    /// <summary>
    /// With several public constructors the serializer picks the parameterless one, then sets only
    /// the fields whose keys are present.
    /// </summary>
    public JointSpringSettings() { }

    /// <summary>
    /// Used by ToSettings to turn the physics wheel's JointSpring into its stored form.
    /// </summary>
    public JointSpringSettings(float spring, float damper, float targetPosition)
    {
        _spring = spring;
        _damper = damper;
        _targetPosition = targetPosition;
    }

    [JsonIgnore] public float Spring => _spring;
    [JsonIgnore] public float Damper => _damper;
    [JsonIgnore] public float TargetPosition => _targetPosition;
}

/// <summary>One tyre friction curve as stored in handling data.</summary>
[Serializable]
public sealed class FrictionSettings
{
    /// <summary>
    /// These five start at zero, not at the wheel's default curve. A curve object in the data
    /// replaces the default curve as a whole, so one that gives only Stiffness ends up with zero
    /// slips and values.
    /// </summary>
    [JsonInclude, JsonPropertyName("ExtremumSlip")] internal float _extremumSlip;
    [JsonInclude, JsonPropertyName("ExtremumValue")] internal float _extremumValue;
    [JsonInclude, JsonPropertyName("AsymptoteSlip")] internal float _asymptoteSlip;
    [JsonInclude, JsonPropertyName("AsymptoteValue")] internal float _asymptoteValue;
    [JsonInclude, JsonPropertyName("Stiffness")] internal float _stiffness;

    public FrictionSettings() { }

    public FrictionSettings(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        _extremumSlip = extremumSlip;
        _extremumValue = extremumValue;
        _asymptoteSlip = asymptoteSlip;
        _asymptoteValue = asymptoteValue;
        _stiffness = stiffness;
    }

    [JsonIgnore] public float ExtremumSlip => _extremumSlip;
    [JsonIgnore] public float ExtremumValue => _extremumValue;
    [JsonIgnore] public float AsymptoteSlip => _asymptoteSlip;
    [JsonIgnore] public float AsymptoteValue => _asymptoteValue;
    [JsonIgnore] public float Stiffness => _stiffness;
}

/// <summary>A complete set of wheel-collider parameters: a handling asset, or a snapshot of a live collider.</summary>
[Serializable]
public sealed class WheelColliderSettings
{
    /// <summary>
    /// Left out of the data, the centre is the zero vector, so the wheel sits at its collider's own
    /// origin.
    /// </summary>
    [JsonInclude, JsonPropertyName("Center")] internal Vector3 _center;
    // A value the data leaves out is the physics wheel's own default, kept in one place there.
    [JsonInclude, JsonPropertyName("Mass")] internal float _mass = WheelCollider.DefaultMass;
    [JsonInclude, JsonPropertyName("WheelDampingRate")] internal float _wheelDampingRate = WheelCollider.DefaultDampingRate;
    [JsonInclude, JsonPropertyName("SuspensionDistance")] internal float _suspensionDistance = WheelCollider.DefaultSuspensionDistance;
    /// <summary>
    /// Has no default from the physics wheel, so a missing key means 0.
    /// </summary>
    [JsonInclude, JsonPropertyName("ForceAppPointDistance")] internal float _forceAppPointDistance;
    /// <summary>
    /// ToSettings builds a new object for each set, as it does for the two curves below, so sets
    /// made from defaults do not share them.
    /// </summary>
    [JsonInclude, JsonPropertyName("SuspensionSpring")] internal JointSpringSettings _suspensionSpring = WheelCollider.DefaultSpring.ToSettings();
    [JsonInclude, JsonPropertyName("ForwardFriction")] internal FrictionSettings _forwardFriction = WheelFrictionCurve.DefaultForward.ToSettings();
    [JsonInclude, JsonPropertyName("SidewaysFriction")] internal FrictionSettings _sidewaysFriction = WheelFrictionCurve.DefaultSideways.ToSettings();

    public WheelColliderSettings() { }

    /// <summary>
    /// Overwrites every default set by the field initialisers. The spring and curves are kept by
    /// reference, not copied: a set made by WithFriction shares its spring with the set it came
    /// from, so changing an internal field of that spring would show in both.
    /// </summary>
    public WheelColliderSettings(Vector3 center, float mass, float wheelDampingRate, float suspensionDistance, float forceAppPointDistance,
        JointSpringSettings spring, FrictionSettings forward, FrictionSettings sideways)
    {
        _center = center;
        _mass = mass;
        _wheelDampingRate = wheelDampingRate;
        _suspensionDistance = suspensionDistance;
        _forceAppPointDistance = forceAppPointDistance;
        _suspensionSpring = spring;
        _forwardFriction = forward;
        _sidewaysFriction = sideways;
    }

    [JsonIgnore] public Vector3 Center => _center;
    [JsonIgnore] public float Mass => _mass;
    [JsonIgnore] public float WheelDampingRate => _wheelDampingRate;
    [JsonIgnore] public float SuspensionDistance => _suspensionDistance;
    [JsonIgnore] public float ForceAppPointDistance => _forceAppPointDistance;
    [JsonIgnore] public JointSpringSettings SuspensionSpring => _suspensionSpring;
    [JsonIgnore] public FrictionSettings ForwardFriction => _forwardFriction;
    [JsonIgnore] public FrictionSettings SidewaysFriction => _sidewaysFriction;
}

/// <summary>
/// Steering numbers of a shared handling set. Three of them fall back to the SteerConfig defaults
/// when the data leaves them out.
/// </summary>
[Serializable]
public sealed class SteerSettings
{
    [JsonInclude, JsonPropertyName("MaxAngle")] internal float _maxAngle = SteerConfig.DefaultMaxSteerAngle;
    [JsonInclude, JsonPropertyName("HelpDriftIntensity")] internal float _helpDriftIntensity = SteerConfig.DefaultHelpDriftIntensity;
    [JsonInclude, JsonPropertyName("MaxSpeedForMaxAngularHelp")] internal float _maxSpeedForMaxAngularHelp = SteerConfig.DefaultMaxSpeedForMaxAngularHelp;
    /// <summary>
    /// Unlike its neighbours this has no SteerConfig default, so a missing key gives 0.
    /// </summary>
    [JsonInclude, JsonPropertyName("TCS")] internal float _tcs;

    [JsonIgnore] public float MaxAngle => _maxAngle;
    [JsonIgnore] public float HelpDriftIntensity => _helpDriftIntensity;
    [JsonIgnore] public float MaxSpeedForMaxAngularHelp => _maxSpeedForMaxAngularHelp;
    [JsonIgnore] public float TCS => _tcs;
}

/// <summary>
/// Engine numbers of a shared handling set; a missing MaxTorque reads as 0.
/// </summary>
[Serializable]
public sealed class EngineSettings
{
    [JsonInclude, JsonPropertyName("MaxTorque")] internal float _maxTorque;
    [JsonIgnore] public float MaxTorque => _maxTorque;
}

/// <summary>Kept with the main settings for completeness; carries nothing yet.</summary>
[Serializable]
public sealed class TransmissionSettings { }

/// <summary>A shared handling set; cars take its steering only.</summary>
[Serializable]
public sealed class MainCarSettings
{
    /// <summary>
    /// Each part starts as a new object, so data without an "Engine", "Steer" or "Transmission" key
    /// still gives non-null parts holding their own defaults.
    /// </summary>
    [JsonInclude, JsonPropertyName("Engine")] internal EngineSettings _engine = new();
    [JsonInclude, JsonPropertyName("Steer")] internal SteerSettings _steer = new();
    [JsonInclude, JsonPropertyName("Transmission")] internal TransmissionSettings _transmission = new();

    [JsonIgnore] public EngineSettings Engine => _engine;
    [JsonIgnore] public SteerSettings Steer => _steer;
    [JsonIgnore] public TransmissionSettings Transmission => _transmission;
}

/// <summary>
/// The pair of curves for one entry of CarHandling's level list.
/// </summary>
[Serializable]
public sealed class HandlingLevel
{
    [JsonInclude, JsonPropertyName("SteerLimit")] internal AnimationCurve _steerLimit = new();
    [JsonInclude, JsonPropertyName("DriftResistance")] internal AnimationCurve _driftResistance = new();
    [JsonIgnore] public AnimationCurve SteerLimit => _steerLimit;
    [JsonIgnore] public AnimationCurve DriftResistance => _driftResistance;
}

/// <summary>Per-level handling curves; stored with the handling data, read by nothing yet.</summary>
[Serializable]
public sealed class CarHandling
{
    /// <summary>
    /// Starts as an empty array, so a caller can loop over HandlingLevels even when the data has no
    /// levels.
    /// </summary>
    [JsonInclude, JsonPropertyName("HandlingLevels")] internal HandlingLevel[] _handlingLevels = [];
    [JsonIgnore] public IReadOnlyList<HandlingLevel> HandlingLevels => _handlingLevels;
}

/// <summary>Where the shared handling sets live in the resources.</summary>
public static class HandlingPaths
{
    /// <summary>The car-settings folder of the resources.</summary>
    public const string Root = "Vehicle/CarSettings";
    /// <summary>
    /// This and WheelColliders are fragments to append to Root, hence the leading slash; neither is
    /// a full path alone.
    /// </summary>
    public const string Main = "/Main";
    public const string WheelColliders = "/WheelColliders";
    /// <summary>
    /// Comes out as "Vehicle/CarSettings/Main/Drift". Being constants, these paths follow any
    /// change to Root or the fragments at compile time.
    /// </summary>
    public const string Drift = Root + Main + "/Drift";
    public const string FrontDrift = Root + WheelColliders + "/FrontDrift";
    public const string RearDrift = Root + WheelColliders + "/RearDrift";
}
