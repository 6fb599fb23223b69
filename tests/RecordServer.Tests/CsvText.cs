/*
 * Reads a whole export in one pass, with a single index moving through the text and one cell and
 * one row being filled as it goes. It is strict on purpose: text that breaks the format throws a
 * FormatException, so a badly written export fails its test. Empty text gives no rows.
 */
using System.Text;

namespace Quillmere.RecordServer.Tests;

/// <summary>An RFC 4180 reader for checking exports: quoted or bare cells, doubled quotes, CRLF rows.</summary>
internal static class CsvText
{
    public static List<string[]> Parse(string text)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var cell = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '"')
            {
                i++;
                while (true)
                {
                    if (i >= text.Length)
                    {
                        throw new FormatException("unterminated quoted cell");
                    }

                    if (text[i] == '"')
                    {
                        // Inside quotes, two quotes stand for one and the cell goes on; a single
                        // quote ends it. So "a""b" is read as a"b.
                        if (i + 1 < text.Length && text[i + 1] == '"')
                        {
                            cell.Append('"');
                            i += 2;
                            continue;
                        }

                        i++;
                        break;
                    }

                    cell.Append(text[i++]);
                }
            }
            else
            {
                while (i < text.Length && text[i] is not (',' or '\r' or '\n'))
                {
                    if (text[i] == '"')
                    {
                        throw new FormatException("quote inside a bare cell");
                    }

                    cell.Append(text[i++]);
                }
            }

            row.Add(cell.ToString());
            cell.Clear();
            if (i >= text.Length)
            {
                break;
            }

            if (text[i] == ',')
            {
                i++;
                continue;
            }

            // After a cell only a comma, CRLF or the end may follow, so a lone line feed or text
            // after a closing quote throws here.
            if (text[i] != '\r' || i + 1 >= text.Length || text[i + 1] != '\n')
            {
                throw new FormatException($"rows must end with CRLF (at {i})");
            }

            i += 2;
            // Copied into an array because the row list is cleared and used again.
            rows.Add([.. row]);
            row.Clear();
        }

        // Keeps a last row that has no CRLF after it.
        if (row.Count > 0)
        {
            rows.Add([.. row]);
        }

        return rows;
    }
}
