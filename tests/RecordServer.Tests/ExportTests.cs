/*
 * Checks the exports at the level of their bytes: the cell types, styles and formulas in the
 * workbook's XML, and the file names offered for a student's records. The workbook test posts
 * answers and a table, downloads the file and reads it as a zip, where Sheets follows the
 * relationships to each sheet's rows and Text, Load and DateFormatOf pick out the details. The
 * name tests call Attachment.NamePart directly, and one downloads a file to see the finished
 * header.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Xml.Linq;

using Quillmere.RecordServer.Views;

namespace Quillmere.RecordServer.Tests;

public sealed class ExportTests
{
    private static readonly XNamespace Main = "http://schemas.openxmlformats.org/spreadsheetml/2006/main";
    /// <summary>
    /// The r:id attribute of a sheet lives in this namespace; name, t and s have none and are read
    /// by bare name.
    /// </summary>
    private static readonly XNamespace Relations = "http://schemas.openxmlformats.org/officeDocument/2006/relationships";

    [Fact]
    public async Task TheWorkbookWritesNumbersAsNumbersTimesAsDatesAndEverythingElseAsText()
    {
        await using var server = await RunningServer.StartAsync();
        var code = await server.CreateClassAsync("Typed cells");
        await server.PostOkAsync(code, Forms.Answer("ann", "3", "=HYPERLINK(\"x\")", "-5", "false", "1", "false"));
        await server.PostOkAsync(code, Forms.Answer("ann", "3", "=HYPERLINK(\"x\")", "007", "true", "2", "true"));
        await server.PostOkAsync(code, Forms.Answer("ann", "4b", "q", "1.50", "true", "x", "false"));
        await server.PostOkAsync(code, Forms.Table("ann", "gear_turns", RecordPostTests.GearTable));
        // The store's time for the first answer, compared further down with the cell in the first
        // row under the headings.
        var received = server.Store.AllAnswers(code, Storage.RecordFilter.None)[0].ReceivedAt;

        using var response = await server.Teacher.GetAsync("/classes/" + code + "/export/records.xlsx");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var zip = new ZipArchive(new MemoryStream(await response.Content.ReadAsByteArrayAsync()));
        var sheets = Sheets(zip);
        var styles = Load(zip, "xl/styles.xml");
        // An "f" element is a formula. None may appear in any XML part, though a question begins
        // with "=".
        Assert.DoesNotContain(zip.Entries, e => e.FullName.EndsWith(".xml", StringComparison.Ordinal) &&
            Load(zip, e.FullName).Descendants(Main + "f").Any());

        var answers = sheets["Answers"];
        Assert.Equal(["userid", "problem_number", "question", "student_answer", "correct", "tries", "hint_read", "worked_answer", "received_at"],
            answers[0].Select(Text));
        // (column, row, number or null for text, shown text)
        (int Column, int Row, string? Number, string Text)[] expected =
        [
            (1, 1, "3", "3"), (1, 3, null, "4b"),
            (2, 1, null, "=HYPERLINK(\"x\")"),
            (3, 1, null, "-5"), (3, 2, null, "007"), (3, 3, null, "1.50"),
            (5, 1, "1", "1"), (5, 2, "2", "2"), (5, 3, null, "x"),
        ];
        // Rows 1 to 3 are the answers as posted. Problem numbers and tries become numbers where
        // they can, and "4b" and "x" stay text. Student answers are text even when they look like
        // numbers, because "007" and "1.50" would come back as 7 and 1.5.
        foreach (var (column, row, number, text) in expected)
        {
            var cell = answers[row][column];
            // A cell without a "t" attribute is a number by default; text written in the cell
            // itself is marked inlineStr.
            Assert.True(number is null ? (string?)cell.Attribute("t") == "inlineStr" : cell.Attribute("t") is null, cell.ToString());
            Assert.Equal(number ?? text, number is null ? Text(cell) : (string?)cell.Element(Main + "v"));
        }

        var time = answers[1][8];
        Assert.Null(time.Attribute("t"));
        // A time is stored as a plain number, and only its style makes it a date, so the format
        // has to be checked as well as the value.
        var format = DateFormatOf(styles, (int?)time.Attribute("s") ?? 0);
        Assert.Contains("yyyy", format);
        Assert.Contains("hh:mm", format);
        var serial = double.Parse((string)time.Element(Main + "v")!, CultureInfo.InvariantCulture);
        // The cell holds UTC in whole seconds, so the fraction is cut from the stored time first:
        // 10:00:00.75 becomes 10:00:00. The millisecond allows for rounding, as the serial is a
        // fraction of a day.
        Assert.Equal(received.UtcDateTime.AddTicks(-(received.UtcTicks % TimeSpan.TicksPerSecond)), DateTime.FromOADate(serial), TimeSpan.FromMilliseconds(1));

        // The table's own "row" column is not confused with the number of the row in its table.
        var tables = sheets["Table data"];
        Assert.Equal(["userid", "table", "received_at", "row_number", "row", "value", "correct", "right", "total"], tables[0].Select(Text));
        Assert.Equal(["1", "2"], tables.Skip(1).Select(r => (string?)r[3].Element(Main + "v")));
        Assert.Equal(["36 teeth", "24 teeth"], tables.Skip(1).Select(r => Text(r[4])));
    }

    [Fact]
    public async Task AStudentsFileNameKeepsTheirNameInUtf8BesideAnAsciiFallback()
    {
        await using var server = await RunningServer.StartAsync();
        var code = await server.CreateClassAsync("Names");
        await server.PostOkAsync(code, Forms.Answer("Zoë 🦊", "1", "q", "5", "true", "1", "false"));

        using var response = await server.Teacher.GetAsync("/classes/" + code + "/student/records.csv?name=" + Uri.EscapeDataString("Zoë 🦊"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Joins the header as it was sent, before any parsing, so the exact quoting and escaping
        // can be compared.
        var header = string.Join(",", response.Content.Headers.GetValues("Content-Disposition"));
        // The fallback turns ë into e and drops the fox together with its hyphen. The second name
        // keeps both as percent-encoded UTF-8: ë is C3 AB.
        Assert.Equal("attachment; filename=\"quillmere-Zoe-records.csv\"; filename*=UTF-8''quillmere-Zo%C3%AB-%F0%9F%A6%8A-records.csv", header);
        Assert.Equal("quillmere-Zoë-🦊-records.csv", response.Content.Headers.ContentDisposition?.FileNameStar);
    }

    /// <summary>
    /// Each run of other characters becomes one hyphen, and none stays at either end. Dots go too,
    /// so a name cannot bring its own extension, and a name with nothing left gives the fallback.
    /// Emoji joined from several code points stay whole, though the joiner between them is
    /// invisible, like the dropped U+202E.
    /// </summary>
    [Theory]
    [InlineData("Zoë 🦊", "Zoë-🦊")]
    [InlineData("../../etc/passwd", "etc-passwd")]
    [InlineData("Ann\r\nSet-Cookie: x=1", "Ann-Set-Cookie-x-1")]
    [InlineData("  \"quoted\"; name ", "quoted-name")]
    [InlineData("\u202Egnp.exe", "gnp-exe")]
    [InlineData("", "student")]
    [InlineData("...", "student")]
    [InlineData("👩‍👩‍👧 family", "👩‍👩‍👧-family")]
    [InlineData("👋🏽 Sam", "👋🏽-Sam")]
    public void ANameBecomesAFileNamePartWithoutSeparatorsOrControls(string name, string expected) =>
        Assert.Equal(expected, Attachment.NamePart(name, "student"));

    [Fact]
    public void ALongNameIsCutBetweenCharactersAsAReaderCountsThem()
    {
        // A fox takes two UTF-16 units, so the limit of 40 counts characters as seen, 80 units
        // here. A limit in units could cut a pair in half.
        var part = Attachment.NamePart(string.Concat(Enumerable.Repeat("🦊", 50)), "student");
        Assert.Equal(string.Concat(Enumerable.Repeat("🦊", 40)), part);
    }

    /// <summary>
    /// Gives an empty string for a number cell, which has a "v" and no "t".
    /// </summary>
    private static string Text(XElement cell) => string.Concat(cell.Descendants(Main + "t").Select(t => t.Value));

    private static XDocument Load(ZipArchive zip, string path)
    {
        // A path that is not in the zip gives null and fails the test here. The document is read
        // in full before the stream closes.
        using var stream = zip.GetEntry(path)!.Open();
        return XDocument.Load(stream);
    }

    /// <summary>Each sheet's rows of cells, by sheet name, found through the workbook's relationships.</summary>
    private static Dictionary<string, List<List<XElement>>> Sheets(ZipArchive zip)
    {
        var targets = Load(zip, "xl/_rels/workbook.xml.rels").Root!.Elements()
            .ToDictionary(r => (string)r.Attribute("Id")!, r => (string)r.Attribute("Target")!);
        return Load(zip, "xl/workbook.xml").Descendants(Main + "sheet").ToDictionary(
            s => (string)s.Attribute("name")!,
            s =>
            {
                var target = targets[(string)s.Attribute(Relations + "id")!];
                // A target may count from the package root or from xl, but zip entries have no
                // leading slash: "/xl/a.xml" and "a.xml" both become "xl/a.xml".
                var path = target.StartsWith('/') ? target[1..] : "xl/" + target;
                return Load(zip, path).Descendants(Main + "row").Select(r => r.Elements(Main + "c").ToList()).ToList();
            });
    }

    /// <summary>The number format of a cell style: built-in date formats by id, custom ones by their code.</summary>
    private static string DateFormatOf(XDocument styles, int style)
    {
        // A cell's style is a position in cellXfs, counted from 0, not an id; the entry there
        // names the number format.
        var xf = styles.Descendants(Main + "cellXfs").Single().Elements(Main + "xf").ElementAt(style);
        var id = (int?)xf.Attribute("numFmtId") ?? 0;
        return styles.Descendants(Main + "numFmt").FirstOrDefault(f => (int?)f.Attribute("numFmtId") == id)?.Attribute("formatCode")?.Value
            ?? (id == 22 ? "m/d/yyyy h:mm" : "not a date format (" + id + ")");
    }
}
