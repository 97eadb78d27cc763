using Kerbside.Game.Common;
using Kerbside.Game.Localization;
using Kerbside.Game.Tests.Common;
using static Kerbside.Game.Tests.Common.ContentFolder;

namespace Kerbside.Game.Tests.Localization;

/// <summary>Damaged translation tables, read by the game's own parser: each fault names the table, row or key.</summary>
public sealed class LocalizationCheckTests : IDisposable
{
    private const string Table = "Localization/Localization.csv";
    private readonly ContentFolder _folder = new();

    public LocalizationCheckTests() =>
        _folder.Write("Localization/LocalizationSettings.json", "{ \"DefaultLanguage\": \"English\", \"AssetPath\": \"Localization/Localization\" }");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(",English,Russian\r\nui.ok,OK,\r\n", "key 'ui.ok'", "no Russian text; the English text is shown")]
    [InlineData(",Russian\r\nui.ok,ОК\r\n", "header", "the default language 'English' has no column")]
    [InlineData(",English,Russian\r\nui.ok,OK,ОК\r\nui.ok,OK,ОК\r\n", "row 3", "duplicate")]
    [InlineData(",English,Russian\r\nui.ok,OK\r\n", "row 2", "has 2 cells, the header has 3")]
    [InlineData(",English,English\r\nui.ok,OK,OK\r\n", "row 1", "duplicate")]
    [InlineData("", "row 1", "the table has no header row")]
    public void A_damaged_table_is_named(string text, string entry, string problem)
    {
        _folder.Write(Table, text);
        var report = new ContentReport();

        LocalizationCheck.Check(_folder.Root, report);

        HasFault(report, Table, entry, problem);
    }

    [Fact]
    public void A_clean_table_reports_nothing()
    {
        _folder.Write(Table, ",English,Russian\r\nui.ok,OK,ОК\r\n");
        var report = new ContentReport();

        LocalizationCheck.Check(_folder.Root, report);

        Assert.True(report.IsClean, Lines(report));
    }

    [Fact]
    public void Settings_naming_no_table_are_named()
    {
        _folder.Write("Localization/LocalizationSettings.json", "{ \"DefaultLanguage\": \"English\", \"AssetPath\": \"\" }");
        var report = new ContentReport();

        LocalizationCheck.Check(_folder.Root, report);

        HasFault(report, "Localization/LocalizationSettings.json", "AssetPath", "there is no translation table");
    }
}
