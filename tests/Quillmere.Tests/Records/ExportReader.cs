using System.IO.Compression;
using System.Text;
using System.Xml.Linq;

namespace Quillmere.Tests.Records;

/// <summary>Reads the record server's exports back: CSV files, and the sheets of an .xlsx workbook as their XML holds them.</summary>
internal static class ExportReader
{
    /// <summary>The rows of a CSV file (RFC 4180, quoted cells), each by its header's names.</summary>
    public static List<Dictionary<string, string>> Csv(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') cell.Append(text[++i]);
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { row.Add(cell.ToString()); cell.Clear(); }
            else if (c == '\n')
            {
                row.Add(cell.ToString());
                cell.Clear();
                rows.Add(row);
                row = new List<string>();
            }
            else if (c != '\r') cell.Append(c);
        }
        if (cell.Length > 0 || row.Count > 0)
        {
            row.Add(cell.ToString());
            rows.Add(row);
        }
        Assert.NotEmpty(rows);
        var header = rows[0];
        return rows.Skip(1).Select(r => header.Select((h, i) => (h, v: i < r.Count ? r[i] : "")).ToDictionary(p => p.h, p => p.v)).ToList();
    }

    /// <summary>One cell of a sheet as written: its type attribute ("" when absent, which means a number) and its text.</summary>
    public sealed record XlsxCell(string Type, string Text);

    /// <summary>The rows of the workbook's sheet named <paramref name="name"/>, each by the names in its first row.</summary>
    public static List<Dictionary<string, XlsxCell>> XlsxSheet(byte[] workbook, string name)
    {
        using var zip = new ZipArchive(new MemoryStream(workbook), ZipArchiveMode.Read);
        XNamespace main = "http://schemas.openxmlformats.org/spreadsheetml/2006/main";
        XNamespace rel = "http://schemas.openxmlformats.org/officeDocument/2006/relationships";
        XNamespace pack = "http://schemas.openxmlformats.org/package/2006/relationships";
        var book = Read(zip, "xl/workbook.xml");
        var sheet = book.Descendants(main + "sheet").SingleOrDefault(s => (string?)s.Attribute("name") == name);
        Assert.True(sheet != null, $"the workbook has no sheet \"{name}\"");
        var id = (string)sheet.Attribute(rel + "id")!;
        var target = (string)Read(zip, "xl/_rels/workbook.xml.rels").Descendants(pack + "Relationship").Single(r => (string?)r.Attribute("Id") == id).Attribute("Target")!;
        var path = target.StartsWith('/') ? target.TrimStart('/') : "xl/" + target;
        var shared = zip.GetEntry("xl/sharedStrings.xml") is null ? [] : Read(zip, "xl/sharedStrings.xml").Descendants(main + "si").Select(si => si.Value).ToList();

        var rows = Read(zip, path).Descendants(main + "row").Select(r => r.Elements(main + "c").Select(c =>
        {
            var type = (string?)c.Attribute("t") ?? "";
            var text = type switch
            {
                "inlineStr" => c.Element(main + "is")?.Value ?? "",
                "s" => shared[int.Parse(c.Element(main + "v")!.Value, System.Globalization.CultureInfo.InvariantCulture)],
                _ => c.Element(main + "v")?.Value ?? "",
            };
            return new XlsxCell(type, text);
        }).ToList()).ToList();
        Assert.NotEmpty(rows);
        var header = rows[0].Select(c => c.Text).ToList();
        return rows.Skip(1).Select(r => header.Select((h, i) => (h, v: i < r.Count ? r[i] : new XlsxCell("", ""))).ToDictionary(p => p.h, p => p.v)).ToList();
    }

    private static XDocument Read(ZipArchive zip, string entry)
    {
        var file = zip.GetEntry(entry);
        Assert.True(file != null, "the workbook has no " + entry);
        using var stream = file.Open();
        return XDocument.Load(stream);
    }
}
