using System.Text;

namespace Kerbside.Game.Localization;

/// <summary>One record of a comma-separated text: its cells and where it starts.</summary>
internal readonly record struct CsvRow(int Number, int Line, string[] Cells, bool UnclosedQuote);

/// <summary>
/// Splits comma-separated text into rows of trimmed cells. Rows end at CR LF outside quotes; a bare LF is text;
/// a quoted cell keeps commas and line breaks, and a doubled quote in it is one quote. A doubled quote in an
/// unquoted cell is one quote too, a single one is kept as it is. A leading byte-order mark is skipped and
/// the break after the last row does not make an empty row.
/// </summary>
internal static class CsvReader
{
    public static List<CsvRow> Read(string text)
    {
        var rows = new List<CsvRow>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        var i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        var line = 1;
        var rowLine = 1;
        var unclosed = false;
        if (i >= text.Length) return rows;

        while (true)
        {
            // One cell: optional blanks, then either a quoted part or plain text up to a comma or row end.
            cell.Clear();
            var start = i;
            while (i < text.Length && text[i] is ' ' or '\t') i++;
            if (i < text.Length && text[i] == '"')
            {
                i++;
                var closed = false;
                while (i < text.Length)
                {
                    var c = text[i];
                    if (c == '"')
                    {
                        if (i + 1 < text.Length && text[i + 1] == '"')
                        {
                            cell.Append('"');
                            i += 2;
                            continue;
                        }
                        i++;
                        closed = true;
                        break;
                    }
                    if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                    {
                        // A break inside a cell reads as one line feed, whichever editor saved the table.
                        i++;
                        continue;
                    }
                    if (c == '\n') line++;
                    cell.Append(c);
                    i++;
                }
                if (!closed) unclosed = true;
            }
            else i = start;

            // Plain text (or what trails a closing quote) up to the cell's end.
            while (i < text.Length)
            {
                var c = text[i];
                if (c == ',' || (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')) break;
                if (c == '\n') line++;
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"')
                {
                    cell.Append('"');
                    i += 2;
                    continue;
                }
                cell.Append(c);
                i++;
            }
            cells.Add(cell.ToString().Trim());

            if (i < text.Length && text[i] == ',')
            {
                i++;
                continue;
            }

            rows.Add(new CsvRow(rows.Count + 1, rowLine, cells.ToArray(), unclosed));
            cells.Clear();
            unclosed = false;
            if (i >= text.Length) break;
            i += 2;
            line++;
            rowLine = line;
            if (i >= text.Length) break;
        }
        return rows;
    }
}
