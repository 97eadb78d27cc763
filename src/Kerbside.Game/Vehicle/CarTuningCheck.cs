/*
 * Loads a car's tuning or the shared drift sets from JSON, holds their numbers to set bounds, and
 * hands back an object only if its own read and checks added no fault to the report. Read and
 * ReadHandlingSets are the ways in from a content root; both note the report's fault count first
 * and compare afterwards, because one report can gather faults from many files. Check walks a
 * tuning section by section and passes dotted names down, so a fault says which field it concerns.
 * A bad value is reported, not corrected, and checking mostly goes on past it so that one pass can
 * list several.
 */
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The content checks of the car tuning files ("Vehicle/Cars/Car_{id}") and the shared handling sets: a car
/// that cannot be simulated (no gears, no engine speed, no wheel, no mass) is refused, and every number is
/// bounded so a slip of the keyboard cannot launch a car kilometres.
/// </summary>
public static class CarTuningCheck
{
    /// <summary>Reads and checks the tuning of a car; null when the file is missing, unreadable or refused.</summary>
    public static CarTuning? Read(string root, int carId, ContentReport report)
    {
        // The path goes to the reader without an extension, while the report gets it with ".json":
        // car 7 is read as "Vehicle/Cars/Car_7" and reported as "Vehicle/Cars/Car_7.json".
        var path = CarTuning.PathOf(carId);
        var check = report.For(path + ".json");
        // Taken before the read, so faults from reading count against this car while those already
        // reported for other files do not.
        var before = report.Faults.Count;
        var tuning = ContentFile.ReadJson<CarTuning>(root, path, check);
        if (tuning != null) Check(check, tuning);
        // A single fault drops the whole tuning. With no faults the result can still be null, if
        // the reader returned nothing without reporting why.
        return report.CountSince(before) == 0 ? tuning : null;
    }

    /// <summary>
    /// A null in the JSON can replace a section's default object, so each section passes NotNull
    /// before its fields are read.
    /// </summary>
    public static void Check(FileCheck c, CarTuning t)
    {
        if (string.IsNullOrWhiteSpace(t.VehicleName)) c.Fault("VehicleName", "empty");
        c.Range("Mass", t.Mass, 50f, 50_000f);
        c.Range("Drag", t.Drag, 0f, 10f);
        c.Range("AngularDrag", t.AngularDrag, 0f, 100f);
        c.Point("CenterOfMass", t.CenterOfMass, 5f, -5f, 5f);
        c.Range("AeroUpForce", t.AeroUpForce, -100_000f, 100_000f);
        c.Range("AeroMaxSpeed", t.AeroMaxSpeed, 1f, 200f);
        c.Range("AeroDrag", t.AeroDrag, 0f, 100f);
        if (c.NotNull("Body", t.Body))
        {
            CheckBody(c, t.Body);
            // Takes the whole tuning because the wheel arches depend on the axle radii. The axles
            // are not yet checked at this point; the shape check allows for a missing one by using
            // a radius of 0.3 m.
            CarShapeCheck.Check(c, t);
        }
        if (c.NotNull("Engine", t.Engine)) CheckEngine(c, t.Engine);
        if (c.NotNull("Gearbox", t.Gearbox)) CheckGearbox(c, t.Gearbox);
        if (c.NotNull("Steer", t.Steer)) c.Range("Steer.MaxSteerAngle", t.Steer.MaxSteerAngle, 1f, 70f);
        c.NotNull("Launch", t.Launch);
        if (c.NotNull("Front", t.Front)) CheckAxle(c, "Front", t.Front);
        if (c.NotNull("Rear", t.Rear)) CheckAxle(c, "Rear", t.Rear);
        if (t.DriftTyres is { } d)
        {
            // Each curve is optional: a missing one keeps the car's own.
            if (d.FrontForward != null) CheckFriction(c, "DriftTyres.FrontForward", d.FrontForward);
            if (d.FrontSideways != null) CheckFriction(c, "DriftTyres.FrontSideways", d.FrontSideways);
            if (d.RearForward != null) CheckFriction(c, "DriftTyres.RearForward", d.RearForward);
            if (d.RearSideways != null) CheckFriction(c, "DriftTyres.RearSideways", d.RearSideways);
        }
    }

    /// <summary>
    /// Bounds each measure on its own. How they fit together, such as an arch staying within the
    /// body's length, is left to CarShapeCheck.
    /// </summary>
    private static void CheckBody(FileCheck c, BodyShape b)
    {
        c.Range("Body.Length", b.Length, 1f, 20f);
        c.Range("Body.Width", b.Width, 0.5f, 5f);
        c.Range("Body.Height", b.Height, 0.1f, 5f);
        c.Range("Body.GroundClearance", b.GroundClearance, 0f, 2f);
        c.Range("Body.CabinLength", b.CabinLength, 0f, 20f);
        c.Range("Body.CabinHeight", b.CabinHeight, 0f, 5f);
        c.Range("Body.CabinOffset", b.CabinOffset, -10f, 10f);
        c.Range("Body.WheelBase", b.WheelBase, 0.5f, 20f);
        c.Range("Body.TrackFront", b.TrackFront, 0.3f, 5f);
        c.Range("Body.TrackRear", b.TrackRear, 0.3f, 5f);
    }

    internal static void CheckEngine(FileCheck c, EngineConfig e)
    {
        c.Range("Engine.MaxMotorTorque", e.MaxMotorTorque, 1f, 20_000f);
        c.Range("Engine.Inertia", e.Inertia, 0f, 10f);
        // MaxRPM comes first because it sets the limits of the others; if it is out of range they
        // are skipped rather than judged against a bad limit. At 7000, MinRPM may be 100 to 6900,
        // and even the lowest MaxRPM, 1000, leaves 100 to 900.
        if (c.Range("Engine.MaxRPM", e.MaxRPM, 1000f, 30_000f))
        {
            c.Range("Engine.MinRPM", e.MinRPM, 100f, e.MaxRPM - 100f);
            // Both shift and cut-off speeds must lie between the car's own limits: with MinRPM 800
            // and MaxRPM 7000, that is 800 to 7000.
            c.Range("Engine.CutOffRPM", e.CutOffRPM, e.MinRPM, e.MaxRPM);
            c.Range("Engine.RPMToNextGear", e.RPMToNextGear, e.MinRPM, e.MaxRPM);
        }
        if (e.MotorTorqueFromRpmCurve == null || e.MotorTorqueFromRpmCurve.Keys.Length == 0)
            c.Fault("Engine.MotorTorqueFromRpmCurve", "has no keys");
    }

    internal static void CheckGearbox(FileCheck c, GearboxConfig g)
    {
        var gears = g.GearsRatio;
        // A missing array and an empty one get the same fault, and the loop below is then skipped.
        if (gears == null || gears.Length == 0) c.Fault("Gearbox.GearsRatio", "no gears");
        else
        {
            c.Range("Gearbox.GearsRatio", gears.Length, 1, 12);
            // The index is zero-based, so a bad third gear is reported as Gearbox.GearsRatio[2].
            // The lower bound also rules out zero and negative ratios.
            for (var i = 0; i < gears.Length; i++) c.Range($"Gearbox.GearsRatio[{FileCheck.I(i)}]", gears[i], 0.05f, 20f);
        }
        c.Range("Gearbox.MainRatio", g.MainRatio, 0.05f, 20f);
        // Tested only when the car has a reverse gear, and written as a positive number like the
        // forward ratios: -3 is refused.
        if (g.HasRGear) c.Range("Gearbox.ReversGearRatio", g.ReversGearRatio, 0.05f, 20f);
        c.Range("Gearbox.ChangeUpGearTime", g.ChangeUpGearTime, 0f, 5f);
        c.Range("Gearbox.ChangeDownGearTime", g.ChangeDownGearTime, 0f, 5f);
    }

    /// <summary>
    /// The name is the prefix of each fault, so one method serves both axles: "Front" leads down to
    /// "Front.Collider.SuspensionSpring.Spring".
    /// </summary>
    internal static void CheckAxle(FileCheck c, string name, AxleTuning a)
    {
        c.Range(name + ".Radius", a.Radius, 0.1f, 1.5f);
        c.Range(name + ".MaxBrakeTorque", a.MaxBrakeTorque, 0f, 100_000f);
        c.Range(name + ".AntiRollBar", a.AntiRollBar, 0f, 100f);
        c.Range(name + ".ForwardStiffness", a.ForwardStiffness, 0f, 10f);
        c.Range(name + ".SidewaysStiffness", a.SidewaysStiffness, 0f, 10f);
        // Unlike the other axle numbers this may be negative, down to -1.
        c.Range(name + ".SteerPercent", a.SteerPercent, -1f, 1f);
        c.Range(name + ".MaxSuspensionWheelAngle", a.MaxSuspensionWheelAngle, 0f, 45f);
        if (c.NotNull(name + ".Collider", a.Collider)) CheckCollider(c, name + ".Collider", a.Collider);
    }

    /// <summary>The wheel-collider numbers of a car's axle or of a shared handling set.</summary>
    public static void CheckCollider(FileCheck c, string name, WheelColliderSettings s)
    {
        c.Point(name + ".Center", s.Center, 5f, -5f, 5f);
        c.Range(name + ".Mass", s.Mass, 1f, 1000f);
        c.Range(name + ".WheelDampingRate", s.WheelDampingRate, 0f, 100f);
        c.Range(name + ".SuspensionDistance", s.SuspensionDistance, 0f, 2f);
        c.Range(name + ".ForceAppPointDistance", s.ForceAppPointDistance, -2f, 2f);
        if (c.NotNull(name + ".SuspensionSpring", s.SuspensionSpring))
        {
            c.Range(name + ".SuspensionSpring.Spring", s.SuspensionSpring.Spring, 0f, 10_000_000f);
            c.Range(name + ".SuspensionSpring.Damper", s.SuspensionSpring.Damper, 0f, 1_000_000f);
            c.Range(name + ".SuspensionSpring.TargetPosition", s.SuspensionSpring.TargetPosition, 0f, 1f);
        }
        // Neither curve needs a null test here, since CheckFriction reports a missing one itself.
        CheckFriction(c, name + ".ForwardFriction", s.ForwardFriction);
        CheckFriction(c, name + ".SidewaysFriction", s.SidewaysFriction);
    }

    /// <summary>
    /// A null curve is a fault here, so a caller for whom the curve is optional, as with
    /// DriftTyres, must test for null before calling.
    /// </summary>
    private static void CheckFriction(FileCheck c, string name, FrictionSettings? f)
    {
        if (!c.NotNull(name, f)) return;
        c.Range(name + ".ExtremumSlip", f!.ExtremumSlip, 0f, 10f);
        c.Range(name + ".ExtremumValue", f.ExtremumValue, 0f, 10f);
        c.Range(name + ".AsymptoteSlip", f.AsymptoteSlip, 0f, 10f);
        c.Range(name + ".AsymptoteValue", f.AsymptoteValue, 0f, 10f);
        c.Range(name + ".Stiffness", f.Stiffness, 0f, 10f);
    }

    /// <summary>
    /// Reads and checks the shared handling sets: the drift steering and the drift wheel colliders. A set with
    /// a fault comes back null, and the car then drives without it.
    /// </summary>
    public static (MainCarSettings? Drift, WheelColliderSettings? FrontDrift, WheelColliderSettings? RearDrift) ReadHandlingSets(string root, ContentReport report)
    {
        // Each of the three sets has its own file and its own verdict, so a fault in one leaves
        // the other two usable.
        var main = report.For(HandlingPaths.Drift + ".json");
        var before = report.Faults.Count;
        var drift = ContentFile.ReadJson<MainCarSettings>(root, HandlingPaths.Drift, main);
        if (drift != null && main.NotNull("Steer", drift.Steer))
        {
            main.Range("Steer.MaxAngle", drift.Steer.MaxAngle, 1f, 70f);
            main.Range("Steer.HelpDriftIntensity", drift.Steer.HelpDriftIntensity, 0f, 10f);
            main.Range("Steer.MaxSpeedForMaxAngularHelp", drift.Steer.MaxSpeedForMaxAngularHelp, 0f, 200f);
            main.Range("Steer.TCS", drift.Steer.TCS, 0f, 1f);
        }
        // Settled before the colliders are read below; if they were read first, their faults would
        // be counted here and discard a good drift set.
        if (report.CountSince(before) > 0) drift = null;
        return (drift, Collider(root, HandlingPaths.FrontDrift, report), Collider(root, HandlingPaths.RearDrift, report));
    }

    /// <summary>
    /// Follows the same count, read, check and compare steps as Read. The file holds a bare
    /// collider with no axle above it, so its faults are named from "collider".
    /// </summary>
    private static WheelColliderSettings? Collider(string root, string path, ContentReport report)
    {
        var check = report.For(path + ".json");
        var before = report.Faults.Count;
        var settings = ContentFile.ReadJson<WheelColliderSettings>(root, path, check);
        if (settings != null) CheckCollider(check, "collider", settings);
        return report.CountSince(before) == 0 ? settings : null;
    }
}
