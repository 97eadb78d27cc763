using System.Numerics;
using System.Text.Json.Serialization;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

[JsonConverter(typeof(JsonStringEnumConverter<DriveLayout>))]
public enum DriveLayout
{
    Front,
    Rear,
    All,
}

[JsonConverter(typeof(JsonStringEnumConverter<BodyStyle>))]
public enum BodyStyle
{
    Hatchback,
    Coupe,
    Muscle,
    Estate,
    Supercar,
    Hypercar,
}

/// <summary>How one axle's wheels are set up.</summary>
public sealed class AxleTuning
{
    public WheelColliderSettings Collider = new();
    public float Radius = 0.32f;
    public float MaxBrakeTorque = Wheel.DefaultMaxBrakeTorque;
    public float AntiRollBar = 1f;
    public float ForwardStiffness = 1f;
    public float SidewaysStiffness = 1f;
    public bool HandBrake;
    public float MaxSuspensionWheelAngle = 3f;
    public bool DependentSuspension;
    /// <summary>Share of the steer angle: 1 for a steered front axle, 0 for a fixed one.</summary>
    public float SteerPercent;
}

/// <summary>
/// A car's own tyres for drift mode. A car that has them keeps its own suspension in drift mode and slides on these
/// curves (a missing curve keeps the car's own); a car without them takes the shared drift sets.
/// </summary>
public sealed class DriftTyres
{
    public FrictionSettings? FrontForward;
    public FrictionSettings? FrontSideways;
    public FrictionSettings? RearForward;
    public FrictionSettings? RearSideways;
}

/// <summary>Shape of the car body built by the template.</summary>
public sealed class BodyShape
{
    public BodyStyle Style = BodyStyle.Hatchback;
    public float Length = 4f;
    public float Width = 1.75f;
    /// <summary>Height of the lower body (sills to waist), metres.</summary>
    public float Height = 0.7f;
    /// <summary>Height of the body's underside above the ground at rest.</summary>
    public float GroundClearance = 0.18f;
    public float CabinLength = 2f;
    public float CabinHeight = 0.55f;
    /// <summary>Cabin centre ahead (+) or behind (−) the body centre.</summary>
    public float CabinOffset = -0.15f;
    public float WheelBase = 2.5f;
    public float TrackFront = 1.5f;
    public float TrackRear = 1.5f;
    public bool Spoiler;
    public bool BonnetScoop;
    /// <summary>The lines of the visible body.</summary>
    public CarShape Shape = new();
}

/// <summary>
/// A catalogue car's whole tuning as a data file: body, mass and centre of mass, engine, gearbox, steering,
/// wheels per axle and downforce. The car template is built from it.
/// </summary>
public sealed class CarTuning
{
    public const string PathFormat = "Vehicle/Cars/Car_{0}";

    public string VehicleName = "";
    public BodyShape Body = new();
    public float Mass = 1200f;
    public float Drag = 0.01f;
    public float AngularDrag = 0.05f;
    public Vector3 CenterOfMass = new(0f, 0.35f, 0f);
    public DriveLayout Drive = DriveLayout.Front;
    public EngineConfig Engine = new();
    public GearboxConfig Gearbox = new();
    public SteerConfig Steer = new();
    public LaunchConfig Launch = new();
    public AxleTuning Front = new() { SteerPercent = 1f };
    public AxleTuning Rear = new() { HandBrake = true };
    /// <summary>Drift-mode tyres of this car; none means the shared drift sets.</summary>
    public DriftTyres? DriftTyres;
    public float AeroUpForce = -800f;
    public float AeroMaxSpeed = 60f;
    /// <summary>Air drag, N per (m/s)² (half the air density times drag area).</summary>
    public float AeroDrag = 0.4f;

    public static string PathOf(int carId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, PathFormat, carId);

    public static CarTuning? Load(int carId) => Resources.Load<CarTuning>(PathOf(carId));
}
