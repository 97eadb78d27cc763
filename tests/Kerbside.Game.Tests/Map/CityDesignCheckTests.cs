/*
 * Checks how CityDesignLoader treats faults in the City file, by spoiling a small valid City one
 * place at a time. A test takes a fresh SmallCity, changes it with Set or by adding an entry, and
 * passes it to Read, which writes it to the test's own folder and loads it from there. The outcome
 * has two parts: the design, which is null when the City is refused, and the report, which must
 * name the entry and the problem. A fault in a single cell, ramp or checkpoint drops just that
 * entry, but a checkpoint id used twice refuses the whole City. The last test goes through the
 * start-up checks instead, with no City file present.
 */
using System.Text.Json.Nodes;
using Kerbside.Game.Common;
using Kerbside.Game.Map;
using Kerbside.Game.Tests.Common;
using static Kerbside.Game.Tests.Common.ContentFolder;

namespace Kerbside.Game.Tests.Map;

/// <summary>Damaged copies of a small City: layout faults refuse the City, spare placements are left out.</summary>
public sealed class CityDesignCheckTests : IDisposable
{
    /// <summary>
    /// Inside this class the name hides System.IO.File.
    /// </summary>
    private const string File = CityDesignLoader.File;
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so a damaged City never reaches the
    /// next one.
    /// </summary>
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Builds a new node on each call, because a JsonNode can have only one parent and the same
    /// vector object could not be placed twice.
    /// </summary>
    private static JsonObject V(double x, double y, double z) => new() { ["X"] = x, ["Y"] = y, ["Z"] = z };

    /// <summary>A three-line grid inside a small ring, one park, one ramp, one checkpoint, two short races.</summary>
    private static JsonObject SmallCity() => new()
    {
        ["BlockSeed"] = 1, ["TreeSeed"] = 2, ["GridLines"] = 3, ["BlockPitch"] = 100,
        ["StreetLanesPerDirection"] = 1, ["LaneWidth"] = 3.5, ["StreetSpeedLimit"] = 14, ["ExtendedLines"] = new JsonArray(1),
        ["RingHalfSize"] = 250, ["RingCornerRadius"] = 60, ["RingLanesPerDirection"] = 1, ["RingSpeedLimit"] = 20,
        ["TurnSpeedCap"] = 10, ["SidewalkHeight"] = 0.15, ["MinBuildingHeight"] = 8, ["MaxBuildingHeight"] = 30,
        ["BuildingSetback"] = 4, ["EmptyLotChance"] = 0.1, ["OuterMargin"] = 40, ["StreetLightSpacing"] = 40,
        ["ParkTrees"] = 10, ["CorridorTrees"] = 20,
        ["ParkLoop"] = new JsonObject { ["Width"] = 8, ["HalfWidthShare"] = 0.4, ["HalfDepthShare"] = 0.3 },
        ["DeathZones"] = new JsonObject { ["FloorDepth"] = 40, ["FloorThickness"] = 20, ["WallThickness"] = 60, ["WallHeight"] = 200 },
        ["Facade"] = new JsonObject
        {
            ["StoreyHeight"] = 3.3, ["WindowWidth"] = 1.7, ["WindowHeight"] = 1.8, ["WindowSpacing"] = 3.2, ["PierDepth"] = 0.2,
            ["ShopFrontHeight"] = 4, ["SignHeight"] = 0.8, ["RoofEdgeHeight"] = 0.6, ["RoofEdgeOverhang"] = 0.3,
        },
        ["Kerb"] = new JsonObject { ["Width"] = 0.3, ["GutterWidth"] = 0.35 },
        ["Crossing"] = new JsonObject { ["Stripes"] = 5, ["StripeWidth"] = 0.6, ["Length"] = 3, ["Setback"] = 1.5 },
        ["Cells"] = new JsonArray(new JsonObject { ["Column"] = 0, ["Row"] = 0, ["Kind"] = "Park" }),
        ["Ramps"] = new JsonArray(new JsonObject
        {
            ["Name"] = "Ramp", ["Position"] = V(-100, 0, -200), ["Yaw"] = 90, ["Length"] = 12, ["Width"] = 9, ["AngleDegrees"] = 12, ["Clears"] = 20,
        }),
        ["RunwayStart"] = V(-200, 0, -200), ["RunwayEnd"] = V(200, 0, -200), ["RunwayWidth"] = 18,
        ["SpawnPosition"] = V(0, 0.25, -50), ["SpawnYaw"] = 0,
        ["Checkpoints"] = new JsonArray(new JsonObject
        {
            ["Id"] = 1, ["Kind"] = "Currency", ["Position"] = V(50, 2, 50), ["Size"] = V(10, 6, 10), ["Currency"] = "Soft",
        }),
        ["BotRace"] = Race(10, 250),
        ["TimeRace"] = Race(11, -250),
        ["DriftLoop"] = new JsonArray(V(40, 0, 40), V(60, 0, 40), V(50, 0, 60)),
    };

    /// <summary>
    /// Two gates are the fewest the loader accepts. The callers pass x = 250 and -250, the ring's
    /// half size, and ids 10 and 11, which must differ because the two races may not share one.
    /// </summary>
    private static JsonObject Race(int id, double x) => new()
    {
        ["Id"] = id, ["Start"] = V(x, 0.6, 0), ["StartYaw"] = 180, ["Laps"] = 1, ["Reward"] = 500, ["GateWidth"] = 20,
        ["Gates"] = new JsonArray(V(x, 0, -100), V(x, 0, -200)),
    };

    /// <summary>
    /// The report is new for each read, so it holds the faults of this City alone. Design is null
    /// when the loader refuses the City.
    /// </summary>
    private (CityDesign? Design, ContentReport Report) Read(JsonObject city)
    {
        _folder.Write(File, city);
        var report = new ContentReport();
        return (CityDesignLoader.Read(_folder.Root, report), report);
    }

    /// <summary>
    /// The baseline for the tests below: if the undamaged City had a fault of its own, a refusal
    /// there could come from it and not from the spoiled field.
    /// </summary>
    [Fact]
    public void The_small_city_passes_and_builds()
    {
        var (design, report) = Read(SmallCity());

        Assert.True(report.IsClean, Lines(report));
        // Building the plan shows that a design which passes the checks is also complete enough to
        // lay out.
        var plan = new CityPlan(design!);
        Assert.NotEmpty(plan.Roads);
        Assert.NotEmpty(plan.Trees);
    }

    /// <summary>
    /// Each row gives the path to change, the new value as JSON text or "delete", then the entry
    /// and problem to be reported. A deleted number is judged as 0, and deleting one of three drift
    /// points leaves 2. Some limits depend on other fields: a shop front of 6 needs 6 + 3.3 + 0.6 =
    /// 9.9 of building, so MinBuildingHeight is the entry named. The stripe limit of 0.778 agrees
    /// with two 3.5 lanes shared by five stripes and four equal gaps, 7 / 9.
    /// </summary>
    [Theory]
    [InlineData("GridLines", "400", "GridLines", "400 is outside 2..15")]
    [InlineData("GridLines", "delete", "GridLines", "0 is outside 2..15")]
    [InlineData("BlockPitch", "0", "BlockPitch", "0 is outside")]
    [InlineData("LaneWidth", "0", "LaneWidth", "0 is outside")]
    [InlineData("RingHalfSize", "1e30", "RingHalfSize", "is outside")]
    [InlineData("RingHalfSize", "1e39", "RingHalfSize", "")]
    [InlineData("ParkTrees", "100000000", "ParkTrees", "100000000 is outside 0..1000")]
    [InlineData("ParkTrees", "-1", "ParkTrees", "-1 is outside")]
    [InlineData("CorridorTrees", "-5", "CorridorTrees", "-5 is outside")]
    [InlineData("EmptyLotChance", "2", "EmptyLotChance", "2 is outside 0..1")]
    [InlineData("DeathZones.WallThickness", "0", "DeathZones.WallThickness", "0 is outside")]
    [InlineData("SpawnPosition.X", "10000000", "SpawnPosition", "lies outside the world")]
    [InlineData("SpawnPosition.Y", "-1000", "SpawnPosition", "lies outside the world")]
    [InlineData("ExtendedLines[0]", "7", "ExtendedLines", "7 is not a grid line")]
    [InlineData("TimeRace.Id", "10", "TimeRace.Id", "10 is used twice")]
    [InlineData("BotRace.Gates", "[]", "BotRace.Gates", "needs at least two gates")]
    [InlineData("BotRace.Gates[1].Z", "1e30", "BotRace.Gates[1]", "lies outside the world")]
    [InlineData("BotRace.Laps", "0", "BotRace.Laps", "0 is outside 1..20")]
    [InlineData("DriftLoop[2]", "delete", "DriftLoop", "2 is outside 3..500")]
    [InlineData("BotRace", "null", "BotRace", "missing")]
    [InlineData("Facade", "null", "Facade", "missing")]
    [InlineData("Facade.WindowWidth", "3.2", "Facade.WindowWidth", "3.2 is outside 0.3..3")]
    [InlineData("Facade.WindowHeight", "3.2", "Facade.WindowHeight", "3.2 is outside 0.5..2.9")]
    [InlineData("Facade.WindowSpacing", "0", "Facade.WindowSpacing", "0 is outside 1..10")]
    [InlineData("Facade.ShopFrontHeight", "6", "MinBuildingHeight", "8 leaves no storey of windows over the shop front and under the roof edge (needs 9.9)")]
    [InlineData("Facade.SignHeight", "3", "Facade.SignHeight", "3 is outside 0.2..2")]
    [InlineData("Kerb.Width", "0", "Kerb.Width", "0 is outside 0.1..1")]
    [InlineData("Crossing.Stripes", "0", "Crossing.Stripes", "0 is outside 2..20")]
    [InlineData("Crossing.StripeWidth", "0.9", "Crossing.StripeWidth", "0.9 is outside 0.2..0.778")]
    public void A_City_that_cannot_be_built_is_refused(string field, string value, string entry, string problem)
    {
        var city = SmallCity();
        // One change per case, so the reported fault can be traced to it.
        Set(city, field, value);

        var (design, report) = Read(city);

        // No partly usable design comes back: the caller gets a whole layout or nothing.
        Assert.Null(design);
        // The entry can differ from the changed field, as when DriftLoop[2] is deleted and the
        // list itself is reported.
        HasFault(report, File, entry, problem);
    }

    [Fact]
    public void Two_checkpoints_with_one_id_are_refused_as_they_would_share_a_completion_key()
    {
        var city = SmallCity();
        // Kind and position differ from the first checkpoint, so only the id clashes: ids are
        // unique across kinds. The later entry, index 1, is the one reported.
        city["Checkpoints"]!.AsArray().Add(new JsonObject
        {
            ["Id"] = 1, ["Kind"] = "Jump", ["Position"] = V(-50, 2, 50), ["Size"] = V(10, 6, 4), ["Threshold"] = 30, ["Reward"] = 100,
        });

        var (design, report) = Read(city);

        Assert.Null(design);
        HasFault(report, File, "Checkpoints[1]", "duplicate id");
    }

    /// <summary>
    /// Three grid lines enclose two blocks each way, so cell indexes run 0..1. A position outside
    /// the world only drops the ramp or checkpoint here, while the same fault in SpawnPosition
    /// refuses the City.
    /// </summary>
    [Theory]
    [InlineData("Cells[0].Column", "5", "Cells", "Cells[0]", "(5, 0) is outside the grid's cells (0..1); left out")]
    [InlineData("Cells[0].Row", "-1", "Cells", "Cells[0]", "is outside the grid's cells")]
    [InlineData("Ramps[0].AngleDegrees", "80", "Ramps", "Ramps[0].AngleDegrees", "80 is outside 1..44; left out")]
    [InlineData("Ramps[0].Position.X", "1e30", "Ramps", "Ramps[0].Position", "lies outside the world")]
    [InlineData("Checkpoints[0].Position.Y", "-1000", "Checkpoints", "Checkpoints[0].Position", "lies outside the world")]
    [InlineData("Checkpoints[0].Size.X", "0", "Checkpoints", "Checkpoints[0].Size.X", "0 is outside")]
    [InlineData("Checkpoints[0].Currency", "\"Gold\"", "Checkpoints", "Checkpoints[0].Currency", "'Gold' is not Soft or Hard")]
    public void A_spare_placement_with_a_fault_is_left_out(string field, string value, string list, string entry, string problem)
    {
        var city = SmallCity();
        Set(city, field, value);

        var (design, report) = Read(city);

        Assert.NotNull(design);
        HasFault(report, File, entry, problem);
        // The last arm stands for Checkpoints, so a row for a further list needs its own arm or it
        // would count the wrong one.
        var left = list switch { "Cells" => design.Cells.Count, "Ramps" => design.Ramps.Count, _ => design.Checkpoints.Count };
        // SmallCity has exactly one entry in each of these lists, so 0 means the faulty one is
        // gone.
        Assert.Equal(0, left);
        // The roads must still be laid out without the dropped entry.
        Assert.NotEmpty(new CityPlan(design).Roads);
    }

    [Fact]
    public void A_second_use_of_one_cell_is_left_out()
    {
        var city = SmallCity();
        city["Cells"]!.AsArray().Add(new JsonObject { ["Column"] = 0, ["Row"] = 0, ["Kind"] = "DriftLot" });

        var (design, report) = Read(city);

        // The first use wins: the park stays and the later DriftLot is dropped, although its kind
        // differs.
        Assert.Equal(CellKind.Park, Assert.Single(design!.Cells).Kind);
        HasFault(report, File, "Cells[1]", "is already given a use");
    }

    [Fact]
    public void A_missing_City_stops_start_up_naming_the_file()
    {
        // A car catalogue is supplied so that the missing City is the first fatal fault found; no
        // City file is written.
        _folder.Write("CarStorage.json", Kerbside.Game.Tests.Garage.CatalogueJson.File([Kerbside.Game.Tests.Garage.CatalogueJson.Car(3)]));

        var fatal = Kerbside.Game.Startup.ContentChecks.FirstFatal(_folder.Root);

        // If nothing fatal is found, the null-conditional call yields null and the comparison
        // fails with the expected text shown, instead of throwing.
        Assert.Equal($"{File}: file: the file is missing", fatal?.ToString());
    }
}
