using Kerbside.Game.Localization;

namespace Kerbside.Game.Tests.Localization;

public sealed class LocalizationParserTests : LocalizationTest
{
    [Theory]
    // Plain cells, one row per CR LF.
    [InlineData(Header + "ui.loading,Loading...,Загрузка...", "ui.loading", "English", "Loading...")]
    [InlineData(Header + "ui.loading,Loading...,Загрузка...", "ui.loading", "Russian", "Загрузка...")]
    // A quoted cell keeps its comma and line feed; a doubled quote in it is one quote.
    [InlineData(Header + "k,\"a, b\nc\",x", "k", "English", "a, b\nc")]
    [InlineData(Header + "k,\"say \"\"hi\"\"\",x", "k", "English", "say \"hi\"")]
    [InlineData(Header + "k,x,\"\"\"\"", "k", "Russian", "\"")]
    // A doubled quote outside quotes is one quote too; a single one stays.
    [InlineData(Header + "k,say \"\"hi\"\",x", "k", "English", "say \"hi\"")]
    [InlineData(Header + "k,5\" screen,x", "k", "English", "5\" screen")]
    // An empty quoted cell is empty, not a quote.
    [InlineData(Header + "k,\"\",x", "k", "English", "")]
    // A CR LF inside quotes is a line break in the text, not a new row.
    [InlineData(Header + "k,\"one\r\ntwo\",x", "k", "English", "one\ntwo")]
    // Blanks around cells, quoted or not, are trimmed.
    [InlineData(",English,Russian\r\n  k  ,  Hello  , \"a,b\" ", "k", "Russian", "a,b")]
    [InlineData(",English,Russian\r\n  k  ,  Hello  , \"a,b\" ", "k", "English", "Hello")]
    // A byte-order mark does not stick to the first header cell.
    [InlineData("\uFEFFKey,English,Russian\r\nk,Hello,Привет\r\n", "k", "English", "Hello")]
    // A line feed alone does not end a row: it is part of the cell's text.
    [InlineData(Header + "k,two\nlines,x\r\n", "k", "English", "two\nlines")]
    [InlineData(Header + "k,Hello,Привет\nk2,a,b", "k", "Russian", "Привет\nk2")]
    // Cells beyond the header are not read; the row itself stands.
    [InlineData(Header + "k,a,b,c", "k", "Russian", "b")]
    // Languages are taken by header name, whatever the column order.
    [InlineData(",Russian,English\r\nk,Привет,Hello", "k", "English", "Hello")]
    public void Cells_read_as_written(string csv, string key, string language, string expected)
    {
        var table = LocalizationParser.Parse(csv, "Test.csv");

        Assert.Equal(expected, table.KeysValues[key][language]);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(Header + "k,a,b\r\nk,c,d", "row 3", "Localization key 'k' duplicate found!", "k", "a")]
    [InlineData(Header + "k,a\r\nok,c,d", "row 2", "key 'k' has 2 cells, the header has 3; the missing texts are empty", "k", "a")]
    [InlineData(Header + ",a,b\r\nok,c,d", "row 2", "Localization key is empty!", "ok", "c")]
    [InlineData(Header + "ok,c,d\r\n\r\nk2,e,f", "row 3", "Localization key is empty!", "k2", "e")]
    // The row number counts records; the line tells where a record after a multi-line cell starts.
    [InlineData(Header + "ok,\"c\nc\",d\r\nk,a\r\n", "row 3 (line 4)", "key 'k' has 2 cells", "ok", "c\nc")]
    [InlineData(Header + "ok,c\nc,d\r\nk,a\r\n", "row 3 (line 4)", "key 'k' has 2 cells", "ok", "c\nc")]
    [InlineData(Header + "ok,c,d\r\nk,\"open,b", "row 3", "a quoted cell is not closed", "ok", "c")]
    public void A_bad_row_is_named_with_file_row_and_fault(string csv, string where, string fault, string goodKey, string goodEnglish)
    {
        var table = LocalizationParser.Parse(csv, "Content/Localization/Test.csv");

        var error = Assert.Single(Errors);
        Assert.StartsWith("[LocalizationParser::Parse] Content/Localization/Test.csv: " + where + ": ", error);
        Assert.Contains(fault, error);
        Assert.Equal(goodEnglish, table.KeysValues[goodKey]["English"]);
    }

    [Fact]
    public void A_short_row_keeps_empty_texts_and_the_first_of_two_keys_wins()
    {
        var table = LocalizationParser.Parse(Header + "k,first,первый\r\nshort,a\r\nk,second,второй\r\n", "T.csv");

        Assert.Equal(["k", "short"], table.KeysValues.Keys);
        Assert.Equal("first", table.KeysValues["k"]["English"]);
        Assert.Equal(new Dictionary<string, string> { ["English"] = "a", ["Russian"] = "" }, table.KeysValues["short"]);
        Assert.Equal(2, Errors.Count());
    }

    [Theory]
    [InlineData(",English,English\r\nk,a,b")]
    [InlineData("Key,English,Russian,English\r\nk,a,b,c")]
    public void A_language_named_twice_leaves_the_table_empty(string csv)
    {
        var table = LocalizationParser.Parse(csv, "T.csv");

        Assert.Empty(table.KnownLanguages);
        Assert.Empty(table.KeysValues);
        var error = Assert.Single(Errors);
        Assert.Contains("T.csv: row 1, column", error);
        Assert.EndsWith("'English': Localization language duplicate found!", error);
    }

    [Theory]
    [InlineData(",English,Russian", new[] { "English", "Russian" })]
    // Every named heading is a language, the key column's included; the shipped table leaves it empty.
    [InlineData("Key,English,Russian", new[] { "Key", "English", "Russian" })]
    // A column without a heading is no language; its texts are unreachable and left out.
    [InlineData("Key,English,,Russian", new[] { "Key", "English", "Russian" })]
    [InlineData("Key", new[] { "Key" })]
    public void Known_languages_are_the_named_language_columns_in_order(string header, string[] expected)
    {
        var table = LocalizationParser.Parse(header + "\r\n", "T.csv");

        Assert.Equal(expected, table.KnownLanguages);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_column_without_heading_holds_no_texts()
    {
        var table = LocalizationParser.Parse("Key,English,,Russian\r\nk,a,stray,b", "T.csv");

        Assert.Equal(new Dictionary<string, string> { ["English"] = "a", ["Russian"] = "b" }, table.KeysValues["k"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\uFEFF")]
    [InlineData(null)]
    public void An_empty_text_gives_an_empty_table_and_says_so(string? csv)
    {
        var table = LocalizationParser.Parse(csv, "T.csv");

        Assert.Empty(table.KeysValues);
        Assert.Empty(table.KnownLanguages);
        Assert.Contains("T.csv: row 1: the table has no header row", Assert.Single(Errors));
    }
}
