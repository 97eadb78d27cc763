/*
 * Runs the content checks over the shipped folder, which must give no fault, and over a test
 * folder with one stray file, which must give one.
 */
using Kerbside.Game.Startup;
using Kerbside.Game.Tests.Common;

namespace Kerbside.Game.Tests.Startup;

/// <summary>Every content check over the content the game ships: it must be clean.</summary>
public sealed class ShippedContentTests
{
    [Fact]
    public void Every_check_passes_over_the_shipped_content()
    {
        var report = ContentChecks.RunAll(ContentFolder.Shipped);

        Assert.True(report.IsClean, ContentFolder.Lines(report));
        Assert.Null(ContentChecks.FirstFatal(ContentFolder.Shipped));
    }

    [Fact]
    public void A_shipped_file_no_check_reads_is_a_fault()
    {
        using var folder = new ContentFolder();
        // The JSON is well formed, so the fault expected is that nothing reads the file.
        folder.Write("Vehicle/Unused.json", "{}");

        var report = ContentChecks.RunAll(folder.Root);

        ContentFolder.HasFault(report, "Vehicle/Unused.json", "file", "no check reads this file");
    }
}
