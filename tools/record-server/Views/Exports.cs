using System.Globalization;
using System.Text;

using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;

using Quillmere.RecordServer.Storage;

namespace Quillmere.RecordServer.Views;

/// <summary>
/// A sheet of an export: its name, header and rows of text, and what each column holds (all text when
/// <see cref="Kinds"/> is null), which the workbook uses to write numbers and times as such.
/// </summary>
public sealed record Sheet(
    string Name, IReadOnlyList<string> Header, IReadOnlyList<IReadOnlyList<string>> Rows, IReadOnlyList<CellKind>? Kinds = null)
{
    public CellKind KindOf(int column) => Kinds is { } kinds && column < kinds.Count ? kinds[column] : CellKind.Text;
}

/// <summary>What a column holds. A value that does not fit its kind (a problem "4b") is written as text.</summary>
public enum CellKind
{
    Text,

    /// <summary>Numbers as the game sends them ("12", "-0.5"): a number cell.</summary>
    Number,

    /// <summary>A time as <see cref="Exports"/> writes it (UTC, ISO 8601): a date cell.</summary>
    Time,
}

/// <summary>
/// The exports of a class, oldest record first, times UTC: answers, table data with one column per table
/// column and one line per table row, and every saved state. As CSV (one kind a file, times in ISO 8601)
/// or as one .xlsx workbook with a sheet per kind (times as dates). Pure.
/// </summary>
public static partial class Exports
{
    // An answer as typed stays text: "007" and "1.50" are what the student wrote.
    public static Sheet Answers(IEnumerable<StoredAnswer> answers) => new("Answers",
        ["userid", "problem_number", "question", "student_answer", "correct", "tries", "hint_read", "worked_answer", "received_at"],
        answers.Select(a => (IReadOnlyList<string>)
            [a.UserId, a.ProblemNumber, a.Question, a.StudentAnswer, a.Correct, a.Tries, a.HintRead, a.WorkedAnswer, Time(a.ReceivedAt)]).ToList(),
        [CellKind.Text, CellKind.Number, CellKind.Text, CellKind.Text, CellKind.Text, CellKind.Number, CellKind.Text, CellKind.Text, CellKind.Time]);

    public static Sheet TableData(IEnumerable<StoredTableData> records)
    {
        var read = records.Select(r => (Record: r, Table: TableColumns.Read(r.Data))).ToList();
        var columns = new List<string>();
        var summary = new List<string>();
        var anyRaw = false;
        foreach (var (_, table) in read)
        {
            columns.AddRange(table.Columns.Where(c => !columns.Contains(c)).ToList());
            summary.AddRange(table.Summary.Select(s => s.Name).Where(s => !summary.Contains(s)).Distinct().ToList());
            anyRaw |= table.Raw is not null;
        }

        // The table's own columns keep the page's names (a gear table has one called "row"); a name that is
        // taken already gets "table " in front.
        var header = new List<string> { "userid", "table", "received_at", "row_number" };
        foreach (var name in columns.Concat(summary))
        {
            header.Add(header.Contains(name) ? "table " + name : name);
        }

        if (anyRaw)
        {
            header.Add("data");
        }

        var rows = new List<IReadOnlyList<string>>();
        foreach (var (record, table) in read)
        {
            var lines = table.Rows.Count == 0 ? [new Dictionary<string, string>()] : table.Rows;
            for (var i = 0; i < lines.Count; i++)
            {
                var line = new List<string>
                {
                    record.UserId, record.Table, Time(record.ReceivedAt),
                    table.Rows.Count == 0 ? "" : (i + 1).ToString(CultureInfo.InvariantCulture),
                };
                line.AddRange(columns.Select(c => lines[i].TryGetValue(c, out var v) ? v : ""));
                line.AddRange(summary.Select(s => table.Summary.FirstOrDefault(p => p.Name == s).Value ?? ""));
                if (anyRaw)
                {
                    line.Add(table.Raw ?? "");
                }

                rows.Add(line);
            }
        }

        return new Sheet("Table data", header, rows, [CellKind.Text, CellKind.Text, CellKind.Time, CellKind.Number]);
    }

    /// <summary>Every save, the full history; "latest" marks each player's newest one.</summary>
    public static Sheet States(IReadOnlyList<StoredState> states)
    {
        var latest = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var s in states)
        {
            latest[s.UserId] = s.Id;
        }

        return new Sheet("Saved states", ["userid", "jsondata", "received_at", "latest"],
            states.Select(s => (IReadOnlyList<string>)[s.UserId, s.JsonData, Time(s.ReceivedAt), latest[s.UserId] == s.Id ? "yes" : "no"])
                .ToList(),
            [CellKind.Text, CellKind.Text, CellKind.Time, CellKind.Text]);
    }

    /// <summary>One student's every record in one file, a line per record: what a deletion removes.</summary>
    public static Sheet Student(IEnumerable<StoredAnswer> answers, IEnumerable<StoredTableData> tables, IEnumerable<StoredState> states)
    {
        var rows = new List<(DateTimeOffset At, long Id, IReadOnlyList<string> Row)>();
        rows.AddRange(answers.Select(a => (a.ReceivedAt, a.Id, (IReadOnlyList<string>)["answer", a.UserId, Time(a.ReceivedAt),
            a.ProblemNumber, a.Question, a.StudentAnswer, a.Correct, a.Tries, a.HintRead, a.WorkedAnswer, "", "", ""])));
        rows.AddRange(tables.Select(t => (t.ReceivedAt, t.Id, (IReadOnlyList<string>)["table data", t.UserId, Time(t.ReceivedAt),
            "", "", "", "", "", "", "", t.Table, t.Data, ""])));
        rows.AddRange(states.Select(s => (s.ReceivedAt, s.Id, (IReadOnlyList<string>)["saved state", s.UserId, Time(s.ReceivedAt),
            "", "", "", "", "", "", "", "", "", s.JsonData])));
        return new Sheet("Records",
            ["kind", "userid", "received_at", "problem_number", "question", "student_answer", "correct", "tries", "hint_read",
                "worked_answer", "table", "data", "jsondata"],
            rows.OrderBy(r => r.At).ThenBy(r => r.Id).Select(r => r.Row).ToList());
    }

    public static string ToCsv(Sheet sheet) => Csv.Write(sheet.Header, sheet.Rows);

    /// <summary>
    /// A workbook with one sheet per <paramref name="sheets"/>: text as inline strings, numbers as numbers and
    /// times as dates with a date format. Nothing is ever written as a formula, so a player's "=HYPERLINK(..)"
    /// is only text.
    /// </summary>
    public static byte[] ToXlsx(IReadOnlyList<Sheet> sheets)
    {
        using var stream = new MemoryStream();
        using (var document = SpreadsheetDocument.Create(stream, SpreadsheetDocumentType.Workbook))
        {
            var workbookPart = document.AddWorkbookPart();
            workbookPart.AddNewPart<WorkbookStylesPart>().Stylesheet = Styles();
            var workbook = new Workbook();
            var sheetList = new Sheets();
            uint sheetId = 1;
            foreach (var sheet in sheets)
            {
                var part = workbookPart.AddNewPart<WorksheetPart>();
                using (var writer = OpenXmlWriter.Create(part))
                {
                    writer.WriteStartElement(new Worksheet());
                    var timeColumns = Enumerable.Range(0, sheet.Header.Count).Where(i => sheet.KindOf(i) == CellKind.Time).ToList();
                    if (timeColumns.Count > 0)
                    {
                        // Wide enough for the whole time: a narrow column shows a date as "#####".
                        writer.WriteElement(new Columns(timeColumns.Select(i => new Column
                        {
                            Min = (uint)i + 1,
                            Max = (uint)i + 1,
                            Width = 22,
                            CustomWidth = true,
                        })));
                    }

                    writer.WriteStartElement(new SheetData());
                    writer.WriteStartElement(new Row());
                    foreach (var name in sheet.Header)
                    {
                        writer.WriteElement(TextCell(name, HeaderStyle));
                    }

                    writer.WriteEndElement();
                    foreach (var row in sheet.Rows)
                    {
                        writer.WriteStartElement(new Row());
                        for (var i = 0; i < row.Count; i++)
                        {
                            writer.WriteElement(ValueCell(row[i], sheet.KindOf(i)));
                        }

                        writer.WriteEndElement();
                    }

                    writer.WriteEndElement();
                    writer.WriteEndElement();
                }

                sheetList.Append(new DocumentFormat.OpenXml.Spreadsheet.Sheet
                {
                    Id = workbookPart.GetIdOfPart(part),
                    SheetId = sheetId++,
                    Name = sheet.Name,
                });
            }

            workbook.Append(sheetList);
            workbookPart.Workbook = workbook;
            workbookPart.Workbook.Save();
        }

        return stream.ToArray();
    }

    // Cell styles of the workbook, by their index in cellXfs.
    private const uint TimeStyle = 1;
    private const uint HeaderStyle = 2;
    private const uint TimeFormatId = 164;

    private static Stylesheet Styles() => new(
        new NumberingFormats(new NumberingFormat
        {
            NumberFormatId = TimeFormatId,
            FormatCode = "yyyy-mm-dd hh:mm:ss \"UTC\"",
        })
        { Count = 1 },
        new Fonts(new Font(), new Font(new Bold())) { Count = 2 },
        new Fills(new Fill(new PatternFill { PatternType = PatternValues.None }),
            new Fill(new PatternFill { PatternType = PatternValues.Gray125 }))
        { Count = 2 },
        new Borders(new Border()) { Count = 1 },
        new CellStyleFormats(new CellFormat()) { Count = 1 },
        new CellFormats(
            new CellFormat(),
            new CellFormat { NumberFormatId = TimeFormatId, ApplyNumberFormat = true },
            new CellFormat { FontId = 1, ApplyFont = true })
        { Count = 3 });

    // A cell holds at most 32,767 characters; longer values are cut there, and characters XML cannot carry
    // become U+FFFD.
    private const int MaxCellLength = 32767;

    private static Cell ValueCell(string value, CellKind kind)
    {
        if (kind == CellKind.Number && IsPlainNumber(value))
        {
            return new Cell(new CellValue(value));
        }

        if (kind == CellKind.Time && DateTime.TryParseExact(value, TimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time))
        {
            return new Cell(new CellValue(time.ToOADate().ToString("R", CultureInfo.InvariantCulture))) { StyleIndex = TimeStyle };
        }

        return TextCell(value, null);
    }

    private static Cell TextCell(string value, uint? style)
    {
        var text = XmlSafe(value.Length > MaxCellLength ? value[..MaxCellLength] : value);
        var cell = new Cell(new InlineString(new Text(text) { Space = SpaceProcessingModeValues.Preserve })) { DataType = CellValues.InlineString };
        if (style is { } index)
        {
            cell.StyleIndex = index;
        }

        return cell;
    }

    // Only numbers a spreadsheet shows back exactly as sent: no sign but a minus, no leading zeros, no
    // trailing zeros after the point, no exponent, at most 15 digits. "007" or "1.50" stay text.
    private static bool IsPlainNumber(string value) => value != "-0" && value.Count(char.IsAsciiDigit) <= 15 && PlainNumber().IsMatch(value);

    [System.Text.RegularExpressions.GeneratedRegex("^-?(0|[1-9][0-9]*)(\\.[0-9]*[1-9])?$")]
    private static partial System.Text.RegularExpressions.Regex PlainNumber();

    /// <summary>
    /// Copies only when needed: the builder stays null until the first bad character, and a value
    /// without one is returned as it is.
    /// </summary>
    private static string XmlSafe(string value)
    {
        StringBuilder? clean = null;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            var ok = c is '\t' or '\n' or '\r' || (c >= 0x20 && c <= 0xD7FF) || (c >= 0xE000 && c <= 0xFFFD);
            // Halves of a pair fall outside the ranges above, so a complete pair is accepted here
            // and skipped as a unit; a lone half goes on to be replaced.
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                clean?.Append(c).Append(value[i + 1]);
                i++;
                continue;
            }

            if (!ok)
            {
                // Starts the copy with the good text before position i: for "ab", U+0001, "c" it
                // takes "ab", then adds U+FFFD, and the loop appends "c".
                clean ??= new StringBuilder(value, 0, i, value.Length);
                clean.Append('\uFFFD');
            }
            else
            {
                clean?.Append(c);
            }
        }

        return clean?.ToString() ?? value;
    }

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    private static string Time(DateTimeOffset time) => time.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);
}
