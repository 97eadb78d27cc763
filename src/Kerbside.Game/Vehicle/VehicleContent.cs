using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Garage;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Vehicle;

/// <summary>Registers the car templates "Cars/P_SportCar_{id}" of the catalogue and the wheel models "Wheels/P_Wheel_{n}".</summary>
public static class VehicleContent
{
    public const int WheelModelCount = 4;
    public const string RootName = "P_SportCar_";

    private static bool _registered;

    public static void Register()
    {
        var storage = CarStorage.Instance;
        foreach (var car in storage.CarList.ToArray())
        {
            var id = car.Id;
            if (!TuningPlayable(id))
            {
                storage.LeaveOut(id);
                continue;
            }
            Resources.RegisterTemplate(TemplateLoader.CarPath(id), () => BuildCar(id));
        }
        // The shared handling sets as checked: a set with a fault is logged and the cars drive without it.
        var report = new ContentReport();
        var sets = CarTuningCheck.ReadHandlingSets(Resources.ContentRoot, report);
        report.Log("VehicleContent::Register");
        Resources.RegisterAsset(HandlingPaths.Drift, () => sets.Drift!);
        Resources.RegisterAsset(HandlingPaths.FrontDrift, () => sets.FrontDrift!);
        Resources.RegisterAsset(HandlingPaths.RearDrift, () => sets.RearDrift!);
        for (var n = 1; n <= WheelModelCount; n++)
        {
            var model = n;
            Resources.RegisterTemplate(CarWheels.WheelPath(model), () => WheelModels.Build(model));
        }
        BikeBuilder.Register();
        _registered = true;
    }

    public static bool IsRegistered => _registered;

    /// <summary>
    /// False for a car whose tuning file is there but refused (logged): such a car is left out of the garage.
    /// A car without a tuning file drives on the default tuning.
    /// </summary>
    private static bool TuningPlayable(int id)
    {
        if (!File.Exists(Path.Combine(Resources.ContentRoot, CarTuning.PathOf(id) + ".json"))) return true;
        var report = new ContentReport();
        if (CarTuningCheck.Read(Resources.ContentRoot, id, report) != null) return true;
        foreach (var f in report.Faults)
            ContentError.Report("VehicleContent::Register", f.File, f.Entry, f.Problem + $"; car {id.ToString(CultureInfo.InvariantCulture)} is left out");
        return false;
    }

    /// <summary>The template of a catalogue car from its tuning file (a default hatchback when the file is missing).</summary>
    public static GameObject BuildCar(int id)
    {
        var tuning = CarTuning.Load(id);
        if (tuning == null)
        {
            Log.Error($"[VehicleContent::BuildCar] no tuning for car {id} ({CarTuning.PathOf(id)}), using defaults");
            tuning = new CarTuning();
        }
        var known = CarStorage.Instance.TryGetCar(id, out var car);
        var root = CarBuilder.Build(tuning, RootName + id.ToString(CultureInfo.InvariantCulture), known ? car!.Wheels.WheelSize : 1f);
        CarFitters.Current?.Fit(root, tuning);
        if (known)
        {
            // Factory colours, so a car shown before any customisation already wears its own paint.
            var look = root.GetComponent<CarCustomizeHandler>()!;
            look.FirstPainter(CarPart.Body)?.SetColor(car!.DefaultColors.Body);
            look.FirstPainter(CarPart.Windows)?.SetColor(car!.DefaultColors.Windows);
            look.FirstPainter(CarPart.Wheels)?.SetColor(car!.DefaultColors.Wheels);
        }
        return root;
    }
}

/// <summary>Builds a drivable car object from its tuning: body, colliders, wheels and customisation parts.</summary>
public static class CarBuilder
{
    /// <summary>The car with the default wheel models (id 1) at <paramref name="wheelSize"/> already on.</summary>
    public static GameObject Build(CarTuning t, string name, float wheelSize = 1f)
    {
        var b = t.Body;
        var root = new GameObject(name) { Layer = Layers.Player, Tag = "Player" };
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = t.Mass;
        rb.Drag = t.Drag;
        rb.AngularDrag = t.AngularDrag;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;

        var com = Child(root, "COM", t.CenterOfMass);

        // Collision shape: the lower body and the cabin.
        var colliders = Child(root, "Colliders", Vector3.Zero);
        var lower = Child(colliders, "Lower", new Vector3(0f, b.GroundClearance + b.Height / 2f, 0f));
        lower.AddComponent<BoxCollider>().Size = new Vector3(b.Width, b.Height, b.Length);
        var cabin = Child(colliders, "Cabin", new Vector3(0f, b.GroundClearance + b.Height + b.CabinHeight / 2f, b.CabinOffset));
        cabin.AddComponent<BoxCollider>().Size = new Vector3(b.Width * 0.86f, b.CabinHeight, b.CabinLength);

        var body = Child(root, "Body", Vector3.Zero);
        var look = CarLook.Build(body, t);

        var engine = Child(root, "Engine", new Vector3(0f, b.GroundClearance + b.Height * 0.5f, b.Length * 0.3f)).AddComponent<DamageableObject>();

        var wheelsRoot = Child(root, "Wheels", Vector3.Zero);
        var halfBase = b.WheelBase / 2f;
        var fl = MakeWheel(wheelsRoot, "WheelFL", new Vector3(-b.TrackFront / 2f, 0f, halfBase), t.Front, t.Drive != DriveLayout.Rear);
        var fr = MakeWheel(wheelsRoot, "WheelFR", new Vector3(b.TrackFront / 2f, 0f, halfBase), t.Front, t.Drive != DriveLayout.Rear);
        var rl = MakeWheel(wheelsRoot, "WheelRL", new Vector3(-b.TrackRear / 2f, 0f, -halfBase), t.Rear, t.Drive != DriveLayout.Front);
        var rr = MakeWheel(wheelsRoot, "WheelRR", new Vector3(b.TrackRear / 2f, 0f, -halfBase), t.Rear, t.Drive != DriveLayout.Front);
        fl.AntiRollWheel = fr;
        fr.AntiRollWheel = fl;
        rl.AntiRollWheel = rr;
        rr.AntiRollWheel = rl;

        var aero = Child(root, "Aero", new Vector3(0f, b.GroundClearance + b.Height, 0f)).AddComponent<AerodynamicForce>();
        aero.MaxUpForce = t.AeroUpForce;
        aero.MaxSpeed = t.AeroMaxSpeed;
        aero.DragCoefficient = t.AeroDrag;

        var wheels = root.AddComponent<CarWheels>();
        wheels._wheelsPoints = [fl, fr, rl, rr];
        var clearance = root.AddComponent<CarClearance>();
        clearance._clearancePoints.Add(body.Transform);
        var customizer = root.AddComponent<CarCustomizeHandler>();
        customizer.Wheels = wheels;
        customizer.Clearance = clearance;
        look.AddPainters(customizer);
        wheels.SetupWheels(1, wheelSize);
        // A template never wakes, so its rim painter is given the built rims here.
        var rims = customizer.FirstPainter(CarPart.Wheels);
        if (rims != null)
            foreach (var view in wheels.Built)
                if (view.Disc != null) rims.AddRenderersUnder(view.Disc);

        var car = root.AddComponent<CarController>();
        car.VehicleName = t.VehicleName;
        car.COM = com.Transform;
        car.Wheels = [fl, fr, rl, rr];
        car._frontWheels = [fl, fr];
        car._rearWheels = [rl, rr];
        car._customizer = customizer;
        car.Engine = t.Engine;
        car.Gearbox = t.Gearbox;
        car.Steer = t.Steer;
        car._launchConfig = t.Launch;
        car._driftTyres = t.DriftTyres;
        car.EngineDamageableObject = engine;
        car.SteerWheel = look.SteeringWheel;
        car.FirstPersonCameraPos = look.DriverEye;
        look.FillBaseViews(car);
        return root;
    }

    private static Wheel MakeWheel(GameObject parent, string name, Vector3 groundPoint, AxleTuning a, bool drive) =>
        MakeWheel<Wheel>(parent, name, groundPoint, a, drive);

    /// <summary>A wheel object with its collider set from the axle's data, hanging so that it rests on the ground point.</summary>
    internal static T MakeWheel<T>(GameObject parent, string name, Vector3 groundPoint, AxleTuning a, bool drive) where T : Wheel, new()
    {
        var s = a.Collider;
        // The wheel object sits where the suspension is at its top; at rest the wheel hangs about
        // (1 − target) of the travel below it with its rim on the ground.
        var top = a.Radius + s.SuspensionDistance * (1f - s.SuspensionSpring.TargetPosition);
        var go = Child(parent, name, groundPoint + new Vector3(0f, top, 0f));
        var wc = go.AddComponent<WheelCollider>();
        wc.Radius = a.Radius;
        s.ApplyTo(wc);
        var w = go.AddComponent<T>();
        w.SteerPercent = a.SteerPercent;
        w.DriveWheel = drive;
        w.MaxBrakeTorque = a.MaxBrakeTorque;
        w.HandBrakeWheel = a.HandBrake;
        w.AntiRollBar = a.AntiRollBar;
        w.MaxSuspensionWheelAngle = a.MaxSuspensionWheelAngle;
        w.DependentSuspension = a.DependentSuspension;
        w.forwardStiffness = a.ForwardStiffness;
        w.sidewaysStiffness = a.SidewaysStiffness;
        return w;
    }

    internal static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
