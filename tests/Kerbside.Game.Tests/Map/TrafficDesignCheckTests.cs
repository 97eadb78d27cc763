/*
 * Feeds TrafficDesignLoader copies of the shipped design and checks both what comes back and what
 * is written to the ContentReport. Read stores a JSON tree in the test's own content folder and
 * loads it from there, after Set has changed one member in the tests that need a fault. How far a
 * fault reaches depends on its place: the whole design, one model or one paint. The last test
 * skips the writing and hands the loader paths that lead out of the folder.
 */
using System.Text.Json.Nodes;
using Kerbside.Game.Common;
using Kerbside.Game.Map;
using Kerbside.Game.Tests.Common;
using static Kerbside.Game.Tests.Common.ContentFolder;

namespace Kerbside.Game.Tests.Map;

/// <summary>Damaged copies of the shipped traffic design: a faulty model or paint is left out, a faulty driving number refuses it.</summary>
public sealed class TrafficDesignCheckTests : IDisposable
{
    /// <summary>
    /// Path and File hide the System.IO classes of the same names, which is why those are written
    /// out in full below.
    /// </summary>
    private const string Path = TrafficDesignLoader.DefaultPath;
    private const string File = Path + ".json";
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees a design written by another.
    /// </summary>
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Parsed afresh on each call, so an edit made by one test cannot leak into the next.
    /// </summary>
    private static JsonNode Shipped() => JsonNode.Parse(System.IO.File.ReadAllText(System.IO.Path.Combine(ContentFolder.Shipped, File)))!;

    /// <summary>
    /// The report comes back beside the design because a refused design is null and the reason
    /// stands only in the report.
    /// </summary>
    private (TrafficDesign? Design, ContentReport Report) Read(JsonNode design)
    {
        _folder.Write(File, design);
        var report = new ContentReport();
        return (TrafficDesignLoader.Read(_folder.Root, Path, report), report);
    }

    [Fact]
    public void TheShippedDesignIsCleanWithThreeModelsOfSeveralPaints()
    {
        // The unedited design takes the same write and read path, so a fault in the other tests
        // comes from their edit.
        var (design, report) = Read(Shipped());

        Assert.True(report.IsClean, Lines(report));
        Assert.NotNull(design);
        // The order counts too: the tests below reach the small car as Models[0] and the van as
        // Models[1].
        Assert.Equal(new[] { TrafficBodyKind.SmallCar, TrafficBodyKind.Van, TrafficBodyKind.Truck }, design!.Models.Select(m => m.Kind));
        Assert.All(design.Models, m => Assert.True(m.Colors.Count >= 3));
    }

    /// <summary>
    /// The 0.5 row is reported against SpeedFactorMin and not as outside a range, so the two
    /// factors are compared with each other. An empty model list and a null one give different
    /// problems.
    /// </summary>
    [Theory]
    [InlineData("PhysicsRadius", "0", "PhysicsRadius", "outside")]
    [InlineData("ViewSafeDistance", "30", "ViewSafeDistance", "outside")]
    [InlineData("SpawnsPerStep", "delete", "SpawnsPerStep", "outside")]
    [InlineData("TimeHeadway", "99", "TimeHeadway", "outside")]
    [InlineData("SpeedFactorMax", "0.5", "SpeedFactorMax", "below SpeedFactorMin")]
    [InlineData("Models", "[]", "Models", "no playable model")]
    [InlineData("Models", "null", "Models", "missing")]
    public void AFaultInTheDrivingNumbersRefusesTheDesign(string member, string value, string entry, string problem)
    {
        var json = Shipped();
        Set(json, member, value);

        var (design, report) = Read(json);

        Assert.Null(design);
        HasFault(report, File, entry, problem);
    }

    /// <summary>
    /// The entry carries the index and the model's name as edited, so renaming the van to SmallCar
    /// is reported under "Models[1] SmallCar".
    /// </summary>
    [Theory]
    [InlineData("Models[1].Mass", "1e9", "Models[1] Van.Mass", "outside")]
    [InlineData("Models[1].Kind", "\"Tank\"", "$.Models[1].Kind", "could not be converted")]
    [InlineData("Models[1].Name", "\"SmallCar\"", "Models[1] SmallCar.Name", "earlier model")]
    [InlineData("Models[1].Name", "\"../Van\"", "Models[1] ../Van.Name", "letters and digits")]
    [InlineData("Models[1].Colors", "[]", "Models[1] Van.Colors", "no paint")]
    public void AFaultyModelIsLeftOut(string member, string value, string entry, string problem)
    {
        var json = Shipped();
        Set(json, member, value);

        var (design, report) = Read(json);

        HasFault(report, File, entry, problem);
        if (entry.StartsWith('$')) return; // an unknown kind is a reading fault: the file cannot be read at all
        Assert.NotNull(design);
        Assert.Equal(2, design!.Models.Count);
        // Looked up by kind, since two of the rows change the name.
        Assert.DoesNotContain(design.Models, m => m.Kind == TrafficBodyKind.Van);
    }

    [Fact]
    public void AFaultyPaintIsLeftOutAndTheModelKept()
    {
        var json = Shipped();
        // The value is JSON text, so the inner quotes make it a string.
        Set(json, "Models[0].Colors[1]", "\"red\"");

        var (design, report) = Read(json);

        HasFault(report, File, "Models[0] SmallCar.Colors[1]", "is not RRGGBB");
        Assert.Equal(3, design!.Models.Count);
        Assert.DoesNotContain("red", design.Models[0].Colors);
    }

    /// <summary>
    /// "Traffic/../../x" goes one folder down and two up, ending above the root although it starts
    /// inside.
    /// </summary>
    [Theory]
    [InlineData("../GameData")]
    [InlineData("/etc/passwd")]
    [InlineData("Traffic/../../x")]
    public void AVehiclePoolPathOutsideTheContentFolderIsRefused(string path)
    {
        var report = new ContentReport();
        Assert.Null(TrafficDesignLoader.Read(_folder.Root, path, report));
        HasFault(report, path + ".json", "file", "inside the content folder");
    }
}
