using System.Globalization;
using System.Text;

namespace Quillmere.RecordServer.Views;

/// <summary>
/// Writes CSV per RFC 4180: every cell quoted, quotes doubled, CRLF between rows. Cells that a spreadsheet
/// would run as a formula (starting with =, +, -, @, tab or carriage return) get a leading single quote,
/// since the values come from players and are opened by teachers in spreadsheet programs; a plain
/// number such as "-5" or "+1.5" is left as it is. Pure.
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
        if (value.Length > 0 && Array.IndexOf(FormulaStarts, value[0]) >= 0 && !IsPlainNumber(value))
        {
            value = "'" + value;
        }

        return "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    // Digits with an optional sign, decimal point and exponent, and nothing else: a spreadsheet reads it as
    // the number it is, never as a formula.
    private static bool IsPlainNumber(string value) =>
        value.Length > 1 && (char.IsAsciiDigit(value[1]) || value[1] == '.') &&
        value.All(c => char.IsAsciiDigit(c) || c is '+' or '-' or '.' or 'e' or 'E') &&
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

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
