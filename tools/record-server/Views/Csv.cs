using System.Text;

namespace Quillmere.RecordServer.Views;

/// <summary>
/// Writes CSV per RFC 4180: every cell quoted, quotes doubled, CRLF between rows. Cells that a spreadsheet
/// would run as a formula (starting with =, +, -, @, tab or carriage return) get a leading single quote,
/// since the values come from players and are opened by teachers in spreadsheet programs. Pure.
/// </summary>
public static class Csv
{
    private static readonly char[] FormulaStarts = ['=', '+', '-', '@', '\t', '\r'];

    public static string Write(IReadOnlyList<string> header, IEnumerable<IReadOnlyList<string>> rows)
    {
        var text = new StringBuilder();
        AppendRow(text, header);
        foreach (var row in rows)
        {
            AppendRow(text, row);
        }

        return text.ToString();
    }

    /// <summary>One cell, guarded and quoted.</summary>
    public static string Cell(string value)
    {
        if (value.Length > 0 && Array.IndexOf(FormulaStarts, value[0]) >= 0)
        {
            value = "'" + value;
        }

        return "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    private static void AppendRow(StringBuilder text, IReadOnlyList<string> cells)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            text.Append(Cell(cells[i]));
        }

        text.Append("\r\n");
    }
}
