/*
 * Posts values full of markup, SQL, quotes, line breaks and formulas, and follows them through to
 * the pages and the CSV exports. Each output has its own rule: pages show the value HTML-encoded,
 * and CSV gives it back unchanged except for the guard on formulas. The second test reads a
 * student's page for its security header and for anything that would make a browser load from
 * elsewhere.
 */
using System.Net;

namespace Quillmere.RecordServer.Tests;

public sealed class HostileValueTests
{
    private const string Name = "O'Brien \"Bobby\" <b>Tables</b>";
    private const string Question = "<script>alert('x')</script> & 2 < 3";
    private const string Answer = "'); DROP TABLE answers; --";
    /// <summary>
    /// Holds a comma, a line break and quotes, the three things that force a CSV cell to be quoted.
    /// </summary>
    private const string Multiline = "line one,\r\nline \"two\"";
    private const string Formula = "=HYPERLINK(\"http://evil.example\",\"click\")";

    [Fact]
    public async Task ValuesAreStoredVerbatimEscapedOnThePageAndIntactInCsv()
    {
        await using var server = await RunningServer.StartAsync();
        // The fields take any text: the problem number, the correct flag and the hint flag carry
        // values that are no number or flag, and are still kept as posted.
        await server.PostOkAsync(Forms.Answer(Name, "1; DELETE FROM answers", Question, Answer, Formula, "-1", Multiline));
        await server.PostOkAsync(Forms.Table(Name, "t\"; DROP TABLE table_data; --", "<img src=x onerror=alert(1)>"));
        await server.PostOkAsync(Forms.State(Name, "</pre><h1>owned</h1>"));
        // The SQL text did nothing: the tables still take and give back rows.
        await server.PostOkAsync(Forms.Answer("second", "2", "q", "a", "true", "1", "false"));

        // The three pages that show these values are joined, so one search covers them all.
        var page = await server.PageAsync("/classes/-/student?name=" + Uri.EscapeDataString(Name)) +
            await server.PageAsync("/classes/-") + await server.PageAsync("/classes/-/problems");
        foreach (var raw in new[] { "<script>", "<b>Tables</b>", "<img", "</pre><h1>" })
        {
            Assert.DoesNotContain(raw, page);
        }

        Assert.Contains(WebUtility.HtmlEncode(Name), page);
        Assert.Contains(WebUtility.HtmlEncode(Question), page);
        Assert.Contains(WebUtility.HtmlEncode(Answer), page);
        Assert.Contains(WebUtility.HtmlEncode("</pre><h1>owned</h1>"), page);

        var answers = await server.CsvAsync("-", "answers.csv");
        // The header and two answers. The second one was posted after the SQL text, so it also
        // shows that the table still exists.
        Assert.Equal(3, answers.Count);
        // Cells a spreadsheet would evaluate carry a leading quote; everything else is exact.
        Assert.Equal([Name, "1; DELETE FROM answers", Question, Answer, "'" + Formula, "-1", Multiline], answers[1][..7]);
        Assert.Equal("second", answers[2][0]);

        var tables = await server.CsvAsync("-", "table-data.csv");
        Assert.Equal([Name, "t\"; DROP TABLE table_data; --"], tables[1][..2]);
        // This data is not a table the server can unpack, so it is expected unchanged in the last
        // column.
        Assert.Equal("<img src=x onerror=alert(1)>", tables[1][^1]);
    }

    [Fact]
    public async Task ThePageLoadsNothingFromTheNetwork()
    {
        await using var server = await RunningServer.StartAsync();
        await server.PostOkAsync(Forms.Answer("ann", "1", "q", "a", "true", "1", "false"));
        // Fetched directly because the response headers are needed along with the text.
        using var response = await server.Teacher.GetAsync("/classes/-/student?name=ann");
        var page = await response.Content.ReadAsStringAsync();

        Assert.Equal("default-src 'none'; style-src 'unsafe-inline'; img-src data:; form-action 'self'; frame-ancestors 'none'",
            response.Headers.GetValues("Content-Security-Policy").Single());
        Assert.DoesNotContain("<script", page);
        Assert.DoesNotContain("<link", page);
        Assert.DoesNotContain("src=", page);
        // Even an address shown as plain text would fail this, so the posted values must not
        // contain "http".
        Assert.DoesNotContain("http", page);
    }
}
