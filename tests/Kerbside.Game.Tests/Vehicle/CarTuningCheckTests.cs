/*
 * Writes damaged tuning, catalogue and handling files to a content folder and checks that loading
 * refuses them with a fault naming the file and the entry. Most cases start from the small valid
 * tree in Tuning, which a fact proves loads cleanly, and pass through Refused, which
 * CarShapeCheckTests also calls with its own tree. The remaining tests cover broken JSON text, the
 * start-up check that turns a bad starter car into a fatal fault, and the handling sets, where one
 * bad file must not cost the others.
 */
using System.Text.Json.Nodes;
using Kerbside.Game.Common;
using Kerbside.Game.Startup;
using Kerbside.Game.Tests.Common;
using Kerbside.Game.Tests.Garage;
using Kerbside.Game.Vehicle;
using static Kerbside.Game.Tests.Common.ContentFolder;

namespace Kerbside.Game.Tests.Vehicle;

/// <summary>Damaged car tuning files: a car that cannot be simulated is refused, naming the file and the field.</summary>
public sealed class CarTuningCheckTests : IDisposable
{
    /// <summary>
    /// Refused is static and writes to this path whatever folder it is given, so callers in other
    /// classes get car 7 too.
    /// </summary>
    private const string File = "Vehicle/Cars/Car_7.json";
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>A small tuning file; the members it leaves out keep the tuning's own defaults.</summary>
    internal static JsonObject Tuning() => new()
    {
        ["VehicleName"] = "Test Car",
        ["Mass"] = 1200,
        ["Engine"] = new JsonObject { ["MaxMotorTorque"] = 300, ["MaxRPM"] = 7000, ["MinRPM"] = 800 },
        ["Gearbox"] = new JsonObject { ["GearsRatio"] = new JsonArray(3.0, 2.0, 1.4, 1.0), ["MainRatio"] = 4 },
        ["Front"] = new JsonObject { ["Radius"] = 0.32, ["SteerPercent"] = 1 },
        ["Rear"] = new JsonObject { ["Radius"] = 0.32, ["HandBrake"] = true },
    };

    /// <summary>
    /// Each row holds the path of the field to set, its new value as JSON text, the entry the fault
    /// must name and a piece of its problem text. A path may reach into an array, as GearsRatio[1]
    /// does. An empty gear list and a null one must give the same fault.
    /// </summary>
    [Theory]
    [InlineData("Mass", "0", "Mass", "0 is outside 50..")]
    [InlineData("Mass", "1", "Mass", "1 is outside 50..")]
    [InlineData("Gearbox.GearsRatio", "[]", "Gearbox.GearsRatio", "no gears")]
    [InlineData("Gearbox.GearsRatio", "null", "Gearbox.GearsRatio", "no gears")]
    [InlineData("Gearbox.GearsRatio[1]", "0", "Gearbox.GearsRatio[1]", "0 is outside")]
    [InlineData("Engine.MaxRPM", "0", "Engine.MaxRPM", "0 is outside")]
    [InlineData("Engine.MinRPM", "9000", "Engine.MinRPM", "9000 is outside")]
    [InlineData("Front.Radius", "0", "Front.Radius", "0 is outside")]
    [InlineData("Rear.Radius", "1e30", "Rear.Radius", "is outside")]
    [InlineData("Body", "null", "Body", "missing")]
    [InlineData("Rear", "null", "Rear", "missing")]
    [InlineData("CenterOfMass", "{ \"X\": 0, \"Y\": -40, \"Z\": 0 }", "CenterOfMass", "outside")]
    [InlineData("Drive", "\"Sideways\"", "Drive", "")]
    public void A_car_that_cannot_be_simulated_is_refused(string field, string value, string entry, string problem) =>
        Refused(_folder, Tuning(), field, value, entry, problem);

    /// <summary>Sets one field of <paramref name="tuning"/>, writes it as car 7 and expects it refused with that fault.</summary>
    internal static void Refused(ContentFolder folder, JsonObject tuning, string field, string value, string entry, string problem)
    {
        // The tree passed in is changed in place, so the caller must hand over one it does not
        // need again.
        Set(tuning, field, value);
        folder.Write(File, tuning);
        var report = new ContentReport();

        // Both halves matter: Read has to return null so that no car is built from the file, and
        // the report has to say why.
        Assert.Null(CarTuningCheck.Read(folder.Root, 7, report));

        HasFault(report, File, entry, problem);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"Mass\": 1200, ")]
    public void A_truncated_tuning_file_is_refused_with_its_position(string text)
    {
        _folder.Write(File, text);
        var report = new ContentReport();

        Assert.Null(CarTuningCheck.Read(_folder.Root, 7, report));

        HasFault(report, File, "line 1", "");
    }

    [Fact]
    public void A_small_tuning_file_passes()
    {
        _folder.Write(File, Tuning());
        var report = new ContentReport();

        Assert.NotNull(CarTuningCheck.Read(_folder.Root, 7, report));
        // A car could be returned with faults still noted against it, so the report is checked as
        // well as the result.
        Assert.True(report.IsClean, Lines(report));
    }

    [Fact]
    public void A_refused_starter_car_stops_start_up()
    {
        var tuning = Tuning();
        Set(tuning, "Mass", "0");
        // The catalogue lists car 3 alone, and the damaged tuning is stored under that same id,
        // which ties the fault to a car that start-up looks at.
        _folder.Write("CarStorage.json", CatalogueJson.File([CatalogueJson.Car(3)])).Write("Vehicle/Cars/Car_3.json", tuning);

        var fatal = ContentChecks.FirstFatal(_folder.Root);

        // The whole text is compared, which pins the order of file, entry and problem as well as
        // both ends of the mass range. The null-conditional call makes a missing fault fail the
        // comparison instead of throwing.
        Assert.Equal("Vehicle/Cars/Car_3.json: Mass: 0 is outside 50..50000", fatal?.ToString());
    }

    /// <summary>
    /// Faults in the two wheel collider files carry the prefix "collider." before the member path,
    /// while those in the main set start at the member itself.
    /// </summary>
    [Theory]
    [InlineData("Vehicle/CarSettings/Main/Drift.json", "{ \"Steer\": { \"MaxAngle\": 500 } }", "Steer.MaxAngle")]
    [InlineData("Vehicle/CarSettings/WheelColliders/FrontDrift.json", "{ \"SuspensionDistance\": -1 }", "collider.SuspensionDistance")]
    [InlineData("Vehicle/CarSettings/WheelColliders/RearDrift.json", "{ \"SuspensionSpring\": { \"TargetPosition\": 4 } }", "collider.SuspensionSpring.TargetPosition")]
    public void Damaged_handling_sets_are_named(string file, string text, string entry)
    {
        // The three shipped sets go in first and the damaged text then overwrites one of them. In
        // the other order the copy would restore the good file and nothing would be refused.
        foreach (var shipped in new[] { "Vehicle/CarSettings/Main/Drift.json", "Vehicle/CarSettings/WheelColliders/FrontDrift.json", "Vehicle/CarSettings/WheelColliders/RearDrift.json" })
            _folder.CopyShipped(shipped);
        _folder.Write(file, text);
        var report = new ContentReport();

        var sets = CarTuningCheck.ReadHandlingSets(_folder.Root, report);

        // Single also fails if the damaged file causes a second fault, in itself or in one of the
        // intact sets.
        var fault = Assert.Single(report.Faults);
        Assert.Equal((file, entry), (fault.File, fault.Entry));
        // The damaged set is refused; the others stay.
        Assert.Equal(2, new object?[] { sets.Drift, sets.FrontDrift, sets.RearDrift }.Count(s => s != null));
    }
}
