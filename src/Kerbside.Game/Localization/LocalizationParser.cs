using Kerbside.Engine;

namespace Kerbside.Game.Localization;

/// <summary>A parsed translation table: key → (language → text), and its languages in column order.</summary>
public sealed class LocalizationTable
{
    public LocalizationTable(Dictionary<string, Dictionary<string, string>> keysValues, string[] knownLanguages)
    {
        KeysValues = keysValues;
        KnownLanguages = knownLanguages;
    }

    public Dictionary<string, Dictionary<string, string>> KeysValues { get; }
    public IReadOnlyList<string> KnownLanguages { get; }
}

/// <summary>
/// Reads the translation table: a header row (key column, then one column per language name) and one row
/// per key. Faulty rows are logged with the file, the row and the fault, and left out.
/// </summary>
public static class LocalizationParser
{
    private const string Context = "LocalizationParser::Parse";

    /// <param name="text">The table's text.</param>
    /// <param name="source">Names the table in error lines (its resource path).</param>
    public static LocalizationTable Parse(string? text, string source = "text")
    {
        var keysValues = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var rows = CsvReader.Read(text ?? "");
        if (rows.Count == 0)
        {
            ContentError.Report(Context, source, "row 1", "the table has no header row");
            return new LocalizationTable(keysValues, []);
        }

        var header = rows[0];
        if (header.UnclosedQuote) ContentError.Report(Context, source, Where(header), "a quoted cell is not closed");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var k = 0; k < header.Cells.Length; k++)
        {
            var name = header.Cells[k];
            if (name.Length == 0 || seen.Add(name)) continue;
            // Which column wins would be a guess, so the whole table is refused.
            ContentError.Report(Context, source, Where(header) + $", column {k + 1} '{name}'", "Localization language duplicate found!");
            return new LocalizationTable(keysValues, []);
        }

        // Every named heading counts as a language, the key column's too (it has no texts of its own).
        var languages = new List<string>();
        for (var k = 0; k < header.Cells.Length; k++)
            if (header.Cells[k].Length > 0) languages.Add(header.Cells[k]);

        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.UnclosedQuote)
            {
                // The open quote swallowed the rest of the file into this row.
                ContentError.Report(Context, source, Where(row), "a quoted cell is not closed");
                continue;
            }
            var key = row.Cells[0];
            if (key.Length == 0)
            {
                ContentError.Report(Context, source, Where(row), "Localization key is empty!");
                continue;
            }
            if (keysValues.ContainsKey(key))
            {
                ContentError.Report(Context, source, Where(row), "Localization key '" + key + "' duplicate found!");
                continue;
            }
            if (row.Cells.Length < header.Cells.Length)
            {
                // The missing texts read as empty, so look-ups fall back to the default language.
                ContentError.Report(Context, source, Where(row),
                    $"key '{key}' has {row.Cells.Length} cells, the header has {header.Cells.Length}; the missing texts are empty");
            }
            // Cells beyond the header have no language and are not read.
            var texts = new Dictionary<string, string>(languages.Count, StringComparer.Ordinal);
            for (var k = 1; k < header.Cells.Length; k++)
                if (header.Cells[k].Length > 0) texts[header.Cells[k]] = k < row.Cells.Length ? row.Cells[k] : "";
            keysValues[key] = texts;
        }
        return new LocalizationTable(keysValues, languages.ToArray());
    }

    private static string Where(CsvRow row) =>
        row.Number == row.Line ? $"row {row.Number}" : $"row {row.Number} (line {row.Line})";
}
