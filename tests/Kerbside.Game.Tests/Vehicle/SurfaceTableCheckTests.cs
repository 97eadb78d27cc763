/*
 * Feeds hand-written surface tables through SurfaceTable.Read and checks both the result and the
 * fault left in the ContentReport. Each test writes its JSON into a fresh ContentFolder, reads it
 * with an empty report, then looks for a fault by file, entry and problem text. A table without a
 * usable record gives null, while one with a sound record left gives a table without the bad ones.
 * xUnit builds a new instance for each test case, so no case sees a table written by another.
 */
using Kerbside.Game.Common;
using Kerbside.Game.Tests.Common;
using Kerbside.Game.Vehicle;
using static Kerbside.Game.Tests.Common.ContentFolder;

namespace Kerbside.Game.Tests.Vehicle;

/// <summary>Damaged surface tables: the game plays on with what is usable and names what is not.</summary>
public sealed class SurfaceTableCheckTests : IDisposable
{
    private const string File = "Vehicle/Surfaces.json";
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private const string Asphalt = "{ \"Caption\": \"Asphalt\", \"LayerName\": \"Road\", \"Stiffness\": 1 }";
    private const string Grass = "{ \"Caption\": \"Grass\", \"LayerName\": \"Grass\", \"Stiffness\": 0.6 }";

    /// <summary>
    /// Records keep the order of the arguments, and the index in an entry such as Surfaces[1] is
    /// the position in that order. Nothing is checked or escaped here, so a faulty value reaches
    /// the JSON as it stands.
    /// </summary>
    private static string Table(string defaultName, params string[] surfaces) =>
        $"{{ \"Default\": \"{defaultName}\", \"Surfaces\": [ {string.Join(", ", surfaces)} ] }}";

    /// <summary>Tables with no usable record: every ground has plain grip.</summary>
    [Theory]
    [InlineData("", "line 1", "")]
    [InlineData("{ \"Default\": \"Asphalt\", \"Surfaces\": [ { \"Caption\": ", "line 1", "")]
    [InlineData("{ \"Default\": \"Asphalt\", \"Surfaces\": [] }", "Surfaces", "no usable surface")]
    [InlineData("{ \"Default\": \"Asphalt\" }", "Surfaces", "no usable surface")]
    [InlineData("{ \"Default\": \"Asphalt\", \"Surfaces\": [ { \"Caption\": \"Asphalt\", \"LayerName\": \"Road\", \"Stiffness\": 0 } ] }", "Surfaces[0] 'Asphalt'.Stiffness", "0 is outside")]
    public void A_table_with_no_usable_surface_is_refused(string text, string entry, string problem)
    {
        _folder.Write(File, text);
        var report = new ContentReport();

        Assert.Null(SurfaceTable.Read(_folder.Root, report));

        HasFault(report, File, entry, problem);
    }

    [Fact]
    public void A_missing_table_is_named()
    {
        // Nothing is written first, so the folder holds no table, and the fault carries the entry
        // "file" instead of a line or a JSON key.
        var report = new ContentReport();

        Assert.Null(SurfaceTable.Read(_folder.Root, report));

        HasFault(report, File, "file", "the file is missing");
    }

    [Theory]
    [InlineData("Mud", "Default", "'Mud' names no surface; 'Asphalt' is used")]
    [InlineData("Grass", "Surfaces[1] 'Grass'.Stiffness", "1000 is outside 0.05..3; the surface is left out")]
    public void A_faulty_default_or_record_is_defaulted_or_left_out(string defaultName, string entry, string problem)
    {
        // The Grass case alone spoils its record, raising 0.6 to 1000, above the limit of 3. The
        // Mud case keeps both records sound, so the unknown default is what gets reported.
        var grass = defaultName == "Grass" ? Grass.Replace("0.6", "1000") : Grass;
        _folder.Write(File, Table(defaultName, Asphalt, grass));
        var report = new ContentReport();

        var table = SurfaceTable.Read(_folder.Root, report);

        Assert.NotNull(table);
        // Both cases end on Asphalt: Mud names no surface, and Grass, though named as default, has
        // been left out.
        Assert.Equal("Asphalt", table.DefaultConfig!.Caption);
        HasFault(report, File, entry, problem);
    }

    [Fact]
    public void A_second_record_with_the_same_caption_is_left_out()
    {
        // The duplicate sits at index 2, so the first Asphalt must be kept and the later one
        // reported.
        _folder.Write(File, Table("Asphalt", Asphalt, Grass, Asphalt));
        var report = new ContentReport();

        var table = SurfaceTable.Read(_folder.Root, report);

        Assert.Equal(["Asphalt", "Grass"], table!.Surfaces.Select(s => s.Caption));
        HasFault(report, File, "Surfaces[2] 'Asphalt'.Caption", "is used by an earlier surface");
    }
}
