/*
 * Vets the bike's tuning before the game uses it, so callers get either a usable object or null.
 * Read loads the JSON and hands it to Check, which passes each value with its limits to the
 * FileCheck. Engine, gearbox and axle rules are borrowed from CarTuningCheck, so changing them
 * there changes what a bike may hold too.
 */
using Kerbside.Game.Common;

namespace Kerbside.Game.Vehicle;

/// <summary>The content check of the bike's tuning file ("Vehicle/Bikes/Bike_1"): the same bounds as a car's, plus the bike's own values.</summary>
public static class BikeTuningCheck
{
    /// <summary>Reads and checks the bike's tuning; null when the file is missing, unreadable or refused.</summary>
    public static BikeTuning? Read(string root, ContentReport report)
    {
        var check = report.For(BikeTuning.Path + ".json");
        // The report may already hold faults from earlier checks, so only the growth from here
        // counts: with 3 beforehand and 3 after, this bike is still accepted.
        var before = report.Faults.Count;
        var t = ContentFile.ReadJson<BikeTuning>(root, BikeTuning.Path, check);
        if (t != null) Check(check, t);
        return report.CountSince(before) == 0 ? t : null;
    }

    public static void Check(FileCheck c, BikeTuning t)
    {
        if (string.IsNullOrWhiteSpace(t.VehicleName)) c.Fault("VehicleName", "empty");
        c.Range("Mass", t.Mass, 20f, 5_000f);
        c.Range("Drag", t.Drag, 0f, 10f);
        c.Range("AngularDrag", t.AngularDrag, 0f, 100f);
        c.Range("AeroDrag", t.AeroDrag, 0f, 100f);
        c.Range("WheelBase", t.WheelBase, 0.5f, 5f);
        c.Point("CenterOfMass", t.CenterOfMass, 5f, -5f, 5f);
        c.Point("FrontCenterOfMass", t.FrontCenterOfMass, 5f, -5f, 5f);
        c.Point("RearCenterOfMass", t.RearCenterOfMass, 5f, -5f, 5f);
        // NotNull gates each nested section, so a missing one is never dereferenced and the checks
        // after it still run.
        if (c.NotNull("Engine", t.Engine)) CarTuningCheck.CheckEngine(c, t.Engine);
        if (c.NotNull("Gearbox", t.Gearbox)) CarTuningCheck.CheckGearbox(c, t.Gearbox);
        if (c.NotNull("Steer", t.Steer)) c.Range("Steer.MaxSteerAngle", t.Steer.MaxSteerAngle, 1f, 70f);
        if (c.NotNull("Front", t.Front)) CarTuningCheck.CheckAxle(c, "Front", t.Front);
        if (c.NotNull("Rear", t.Rear)) CarTuningCheck.CheckAxle(c, "Rear", t.Rear);
        // Returning early skips only the bike's own values, which is why this section must stay
        // last.
        if (!c.NotNull("Bike", t.Bike)) return;
        var b = t.Bike;
        c.Range("Bike.MaxHeightDiffWheelsForChangeCom", b.MaxHeightDiffWheelsForChangeCom, 0f, 10f);
        c.Range("Bike.MaxPitchAngularInAir", b.MaxPitchAngularInAir, 0f, 1f);
        c.Range("Bike.MaxYawAngularInAir", b.MaxYawAngularInAir, 0f, 1f);
        c.Range("Bike.MaxReverseSpeedForCrash", b.MaxReverseSpeedForCrash, 0f, 100f);
        c.Range("Bike.MaxSqrGForceForCrash", b.MaxSqrGForceForCrash, 0f, 100_000f);
        c.Range("Bike.TargetReverseSpeed", b.TargetReverseSpeed, 0f, 50f);
    }
}
