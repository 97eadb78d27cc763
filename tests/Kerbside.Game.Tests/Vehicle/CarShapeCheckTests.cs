/*
 * Checks which body shapes the car tuning load refuses. Each theory row takes a fresh tuning tree
 * with a body, and CarTuningCheckTests.Refused damages one field, writes it as car 7, reads it
 * back and looks for the expected fault. The fact at the end reads the same tree undamaged, so a
 * refusal in the rows can be put down to the one changed field.
 */
using System.Text.Json.Nodes;
using Kerbside.Game.Common;
using Kerbside.Game.Tests.Common;
using Kerbside.Game.Vehicle;
using static Kerbside.Game.Tests.Common.ContentFolder;

namespace Kerbside.Game.Tests.Vehicle;

/// <summary>Body shapes the generator cannot make a car of are refused at load, naming the file, the entry and the fault.</summary>
public sealed class CarShapeCheckTests : IDisposable
{
    /// <summary>
    /// The number in the name has to match the id 7 passed to Read below.
    /// </summary>
    private const string File = "Vehicle/Cars/Car_7.json";
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The small tuning file with a body: 4 m long on a 2.5 m wheelbase and 0.32 m wheels, roof from −0.9 to −0.1 m.</summary>
    private static JsonObject Tuning()
    {
        // A new tree is built on each call, so a row may damage it without touching the next one.
        var t = CarTuningCheckTests.Tuning();
        t["Body"] = new JsonObject
        {
            ["Length"] = 4, ["Width"] = 1.75, ["Height"] = 0.7, ["GroundClearance"] = 0.18, ["CabinHeight"] = 0.55, ["WheelBase"] = 2.5,
            ["Shape"] = new JsonObject
            {
                ["NoseHeight"] = 0.7, ["TailHeight"] = 0.95, ["WindscreenBase"] = 0.6, ["RoofFront"] = -0.1, ["RoofRear"] = -0.9, ["RearBase"] = -1.2,
            },
        };
        return t;
    }

    /// <summary>
    /// The third value is the entry blamed, which may not be the field changed: an oversized wheel
    /// is reported against ArchGap. The length rows work against the fixture's own numbers.
    /// RoofFront at -0.8 with RoofRear at -0.9 leaves 0.1 m of roof, under the 0.3 m minimum, and
    /// RoofRear at -1.3 falls behind RearBase at -1.2.
    /// </summary>
    [Theory]
    [InlineData("Body.Shape", "null", "Body.Shape", "missing")]
    [InlineData("Body.Shape.NoseHeight", "0.1", "Body.Shape.NoseHeight", "0.1 is outside")]
    [InlineData("Body.Shape.PlanTaper", "0.9", "Body.Shape.PlanTaper", "0.9 is outside")]
    [InlineData("Body.Shape.WindscreenBase", "3", "Body.Shape.WindscreenBase", "3 is outside")]
    [InlineData("Body.Shape.RoofRear", "-1.3", "Body.Shape.RoofRear", "is not ahead of RearBase")]
    [InlineData("Body.Shape.RoofFront", "-0.8", "Body.Shape.RoofFront", "roof shorter than 0.3 m")]
    [InlineData("Body.Shape.WindscreenBase", "-0.2", "Body.Shape.WindscreenBase", "is not ahead of RoofFront")]
    [InlineData("Body.Shape.NoseHeight", "0.3", "Body.Shape.NoseHeight", "above the bumper for its lamps")]
    [InlineData("Body.Shape.TailHeight", "0.3", "Body.Shape.TailHeight", "above the bumper for its lamps")]
    [InlineData("Front.Radius", "0.7", "Body.Shape.ArchGap", "front arch")]
    [InlineData("Rear.Radius", "0.55", "Body.Shape.ArchGap", "makes a hump")]
    public void A_shape_the_body_cannot_be_made_of_is_refused(string field, string value, string entry, string problem) =>
        CarTuningCheckTests.Refused(_folder, Tuning(), field, value, entry, problem);

    [Fact]
    public void The_fixture_and_every_catalogue_car_pass()
    {
        _folder.Write(File, Tuning());
        var report = new ContentReport();
        Assert.NotNull(CarTuningCheck.Read(_folder.Root, 7, report));
        // The report is shared by all seven reads, so the single IsClean check below covers the
        // fixture and the six shipped cars.
        for (var id = 1; id <= 6; id++) Assert.NotNull(CarTuningCheck.Read(Shipped, id, report));
        Assert.True(report.IsClean, Lines(report));
    }
}
