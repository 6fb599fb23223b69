using System.Globalization;
using System.Text;

using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;

using Quillmere.RecordServer.Storage;

namespace Quillmere.RecordServer.Views;

/// <summary>A sheet of an export: its name, header and rows of text.</summary>
public sealed record Sheet(string Name, IReadOnlyList<string> Header, IReadOnlyList<IReadOnlyList<string>> Rows);

/// <summary>
/// The exports of a class, oldest record first, times UTC in ISO 8601: answers, table data with one
/// column per table column and one line per table row, and every saved state. As CSV (one kind a file)
/// or as one .xlsx workbook with a sheet per kind. Pure.
/// </summary>
public static class Exports
{
    public static Sheet Answers(IEnumerable<StoredAnswer> answers) => new("Answers",
        ["userid", "problem_number", "question", "student_answer", "correct", "tries", "hint_read", "worked_answer", "received_at"],
        answers.Select(a => (IReadOnlyList<string>)
            [a.UserId, a.ProblemNumber, a.Question, a.StudentAnswer, a.Correct, a.Tries, a.HintRead, a.WorkedAnswer, Time(a.ReceivedAt)]).ToList());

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

        var header = new List<string> { "userid", "table", "received_at", "row" };
        header.AddRange(columns);
        header.AddRange(summary.Select(s => columns.Contains(s) ? "table " + s : s));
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

        return new Sheet("Table data", header, rows);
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
                .ToList());
    }

    /// <summary>One student's every record in one file, a line per record: what a deletion removes.</summary>
    public static Sheet Student(IEnumerable<StoredAnswer> answers, IEnumerable<StoredTableData> tables, IEnumerable<StoredState> states)
    {
        var rows = new List<(DateTimeOffset At, long Id, IReadOnlyList<string> Row)>();
        rows.AddRange(answers.Select(a => (a.ReceivedAt, a.Id, (IReadOnlyList<string>)["answer", a.UserId, Time(a.ReceivedAt),
            a.ProblemNumber, a.Question, a.StudentAnswer, a.Correct, a.Tries, a.HintRead, "", "", ""])));
        rows.AddRange(tables.Select(t => (t.ReceivedAt, t.Id, (IReadOnlyList<string>)["table data", t.UserId, Time(t.ReceivedAt),
            "", "", "", "", "", "", t.Table, t.Data, ""])));
        rows.AddRange(states.Select(s => (s.ReceivedAt, s.Id, (IReadOnlyList<string>)["saved state", s.UserId, Time(s.ReceivedAt),
            "", "", "", "", "", "", "", "", s.JsonData])));
        return new Sheet("Records",
            ["kind", "userid", "received_at", "problem_number", "question", "student_answer", "correct", "tries", "hint_read",
                "table", "data", "jsondata"],
            rows.OrderBy(r => r.At).ThenBy(r => r.Id).Select(r => r.Row).ToList());
    }

    public static string ToCsv(Sheet sheet) => Csv.Write(sheet.Header, sheet.Rows);

    /// <summary>A workbook with one sheet per <paramref name="sheets"/>, every cell as text (nothing a spreadsheet evaluates).</summary>
    public static byte[] ToXlsx(IReadOnlyList<Sheet> sheets)
    {
        using var stream = new MemoryStream();
        using (var document = SpreadsheetDocument.Create(stream, SpreadsheetDocumentType.Workbook))
        {
            var workbookPart = document.AddWorkbookPart();
            var workbook = new Workbook();
            var sheetList = new Sheets();
            uint sheetId = 1;
            foreach (var sheet in sheets)
            {
                var part = workbookPart.AddNewPart<WorksheetPart>();
                using (var writer = OpenXmlWriter.Create(part))
                {
                    writer.WriteStartElement(new Worksheet());
                    writer.WriteStartElement(new SheetData());
                    WriteRow(writer, sheet.Header);
                    foreach (var row in sheet.Rows)
                    {
                        WriteRow(writer, row);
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

    // A cell holds at most 32,767 characters; longer values are cut there, and characters XML cannot carry
    // become U+FFFD.
    private const int MaxCellLength = 32767;

    private static void WriteRow(OpenXmlWriter writer, IReadOnlyList<string> cells)
    {
        writer.WriteStartElement(new Row());
        foreach (var value in cells)
        {
            var text = XmlSafe(value.Length > MaxCellLength ? value[..MaxCellLength] : value);
            writer.WriteElement(new Cell(new InlineString(new Text(text) { Space = SpaceProcessingModeValues.Preserve }))
            {
                DataType = CellValues.InlineString,
            });
        }

        writer.WriteEndElement();
    }

    private static string XmlSafe(string value)
    {
        StringBuilder? clean = null;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            var ok = c is '\t' or '\n' or '\r' || (c >= 0x20 && c <= 0xD7FF) || (c >= 0xE000 && c <= 0xFFFD);
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                clean?.Append(c).Append(value[i + 1]);
                i++;
                continue;
            }

            if (!ok)
            {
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

    private static string Time(DateTimeOffset time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
