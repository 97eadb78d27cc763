/*
 * Tests the content check as a command, with its exit code and printed lines, along with the
 * one-line refusal at start-up and the launch flags behind it. ContentCommand gets the folder and
 * the writer as arguments, so the tests need no engine.
 */
using Kerbside;
using Kerbside.Game.Tests.Common;

namespace Kerbside.Game.Tests.Launch;

/// <summary>--check-content over the shipped content and over a damaged copy.</summary>
public sealed class CheckContentTests
{
    [Fact]
    public void Shipped_content_is_ok()
    {
        var output = new StringWriter();

        Assert.Equal(0, ContentCommand.Run(ContentFolder.Shipped, output));
        Assert.StartsWith("content ok", output.ToString());
    }

    [Fact]
    public void A_damaged_copy_lists_each_fault_and_exits_non_zero()
    {
        using var folder = new ContentFolder();
        // Only these two files are copied and a damaged surface table is added, so the other
        // required files are reported as missing.
        folder.CopyShipped("CarStorage.json").CopyShipped("Maps/City.json");
        folder.Write("Vehicle/Surfaces.json", "{ \"Default\": \"Ice\", \"Surfaces\": [ { \"Caption\": \"Asphalt\", \"LayerName\": \"Road\", \"Stiffness\": 1 } ] }");
        var output = new StringWriter();

        Assert.Equal(1, ContentCommand.Run(folder.Root, output));

        var lines = output.ToString();
        Assert.Contains("Vehicle/Surfaces.json: Default: 'Ice' names no surface; 'Asphalt' is used", lines);
        // Checking goes on after the first fault, so faults from several files appear in one run.
        Assert.Contains("GameData.json: file: the file is missing", lines);
        Assert.Contains("Vehicle/Cars/Car_3.json: file: the file is missing", lines);
        Assert.Contains("content fault(s)", lines);
    }

    [Fact]
    public void Start_up_refuses_content_it_cannot_play_without_in_one_line()
    {
        using var folder = new ContentFolder();
        folder.Write("CarStorage.json", "{ \"Cars\": [] }");

        var line = ContentCommand.FatalFault(folder.Root);

        Assert.Equal("cannot start: CarStorage.json: Cars: no playable car in the catalogue", line);
        // Null means that nothing stops start-up.
        Assert.Null(ContentCommand.FatalFault(ContentFolder.Shipped));
    }

    [Theory]
    [InlineData("--check-content", true, null)]
    [InlineData("--check-content --content /tmp", true, "/tmp")]
    public void Parses_the_content_flags(string line, bool check, string? dir)
    {
        var o = LaunchOptions.Parse(line.Split(' '), out var error);

        Assert.Null(error);
        Assert.Equal((check, dir), (o.CheckContent, o.ContentDir));
    }

    /// <summary>
    /// The flag fails both with no folder after it and with a folder that does not exist; the
    /// second case needs that path to be absent on the test machine.
    /// </summary>
    [Theory]
    [InlineData("--content")]
    [InlineData("--content /no/such/folder")]
    public void Rejects_a_bad_content_folder(string line)
    {
        LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.NotNull(error);
    }
}
