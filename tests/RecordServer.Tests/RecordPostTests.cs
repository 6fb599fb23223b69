using System.Net;
using System.Text;

namespace Quillmere.RecordServer.Tests;

public sealed class RecordPostTests
{
    [Fact]
    public async Task EachKindIsStoredShownAndKeptAcrossARestart()
    {
        await using var server = await RunningServer.StartAsync();
        await server.PostOkAsync(Forms.State("ann", """{"page":"problems/problem4.html","score":12}"""));
        await server.PostOkAsync(Forms.Answer("ann", "4", "What is 7 x 6?", "42", "true", "2", "false"));
        await server.PostOkAsync(Forms.Table("ann", "rocket_table",
            """{"function":"SubmitTableData","userid":"ann","table":"rocket_table","data":[1,2]}"""));

        await server.RestartAsync();

        var page = await server.PageAsync();
        Assert.Contains("What is 7 x 6?", page);
        Assert.Contains("rocket_table", page);
        Assert.Contains("&quot;score&quot;:12", page);
        Assert.Contains("1 student ", page);

        var answers = await server.CsvAsync("/answers.csv");
        Assert.Equal(
            ["userid", "problem_number", "question", "student_answer", "correct", "tries", "hint_read", "received_at"],
            answers[0]);
        Assert.Equal(["ann", "4", "What is 7 x 6?", "42", "true", "2", "false"], answers[1][..7]);
        Assert.True(DateTimeOffset.TryParse(answers[1][7], out var at));
        Assert.InRange(at, DateTimeOffset.UtcNow.AddMinutes(-10), DateTimeOffset.UtcNow.AddMinutes(1));

        var tables = await server.CsvAsync("/table-data.csv");
        Assert.Equal(2, tables.Count);
        Assert.Equal(["ann", "rocket_table", """{"function":"SubmitTableData","userid":"ann","table":"rocket_table","data":[1,2]}"""],
            tables[1][..3]);

        var states = await server.CsvAsync("/saved-states.csv");
        Assert.Equal(2, states.Count);
        Assert.Equal(["ann", """{"page":"problems/problem4.html","score":12}"""], states[1][..2]);
    }

    [Fact]
    public async Task RecordsOfAPlayerWithoutANameAreKept()
    {
        // The game posts an empty "userid" until the player has given a name.
        await using var server = await RunningServer.StartAsync();
        await server.PostOkAsync(Forms.Answer("", "1", "q", "a", "", "", ""));

        Assert.Contains("Player without a name", await server.PageAsync());
        var answers = await server.CsvAsync("/answers.csv");
        Assert.Equal(["", "1", "q", "a", "", "", ""], answers[1][..7]);
    }

    public static TheoryData<string, string, string> BadForms => new()
    {
        { "application/x-www-form-urlencoded", "", "\"action\" or a \"function\"" },
        { "application/x-www-form-urlencoded", "userid=ann&jsondata=%7B%7D", "\"action\" or a \"function\"" },
        { "application/x-www-form-urlencoded", "action=delete-everything&userid=ann", "unknown action \"delete-everything\"" },
        { "application/x-www-form-urlencoded", "function=DropTables&userid=ann", "unknown function" },
        { "application/x-www-form-urlencoded", "action=save-db-state&function=SubmitTableData&userid=a&jsondata=x&table=t&data=d", "not both" },
        { "application/x-www-form-urlencoded", "action=save-db-state&userid=ann", "missing field \"jsondata\"" },
        { "application/x-www-form-urlencoded", "action=write-answers-record&userid=a&problem_number=1&question=q&student_answer=s&correct=c&tries=1", "missing field \"hint_read\"" },
        { "application/x-www-form-urlencoded", "function=SubmitTableData&userid=a&data=d", "missing field \"table\"" },
        { "application/x-www-form-urlencoded", "action=save-db-state&action=save-db-state&userid=a&jsondata=x", "\"action\" given more than once" },
        { "application/x-www-form-urlencoded", "action=save-db-state&userid=a&userid=b&jsondata=x", "\"userid\" given more than once" },
        { "application/x-www-form-urlencoded", "\u0001\u00ff%%%&&==\r\n\0garbage", "\"action\" or a \"function\"" },
        { "application/json", """{"action":"save-db-state","userid":"a","jsondata":"x"}""", "expected an HTML form" },
        { "text/plain", "action=save-db-state&userid=a&jsondata=x", "expected an HTML form" },
        { "multipart/form-data", "action=save-db-state", "malformed form" },
        { "multipart/form-data; boundary=XX", "--XX\r\nContent-Disposition: form-data; name=\"action\"\r\n\r\nsave-db", "malformed form" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task AFormThatIsNoRecordIsRefusedWithItsReasonAndStoresNothing(
        string contentType, string body, string reason)
    {
        await using var server = await RunningServer.StartAsync();
        using var response = await server.PostRawAsync(contentType, Encoding.Latin1.GetBytes(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        Assert.Contains("No records yet", await server.PageAsync());
        Assert.Single(await server.CsvAsync("/answers.csv"));
        Assert.Single(await server.CsvAsync("/table-data.csv"));
        Assert.Single(await server.CsvAsync("/saved-states.csv"));

        // Still serving after the bad form.
        await server.PostOkAsync(Forms.State("ann", "{}"));
    }

    [Fact]
    public async Task OddlyEncodedButCompleteFormsAreKeptAsDecoded()
    {
        await using var server = await RunningServer.StartAsync();
        // Broken percent escapes stay literal, '+' is a space, bytes that are not UTF-8 become U+FFFD.
        var body = "action=save-db-state&userid=J%C3%BCrgen+K&jsondata=100%25%zz%"u8.ToArray()
            .Concat(new byte[] { 0xC3, 0x28, 0xFF }).ToArray();
        using var response = await server.PostRawAsync("application/x-www-form-urlencoded", body);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var states = await server.CsvAsync("/saved-states.csv");
        Assert.Equal("Jürgen K", states[1][0]);
        Assert.Equal("100%%zz%\uFFFD(\uFFFD", states[1][1]);
    }

    [Fact]
    public async Task ASavedStateLargerThanTheUsualFormValueLimitIsKeptWhole()
    {
        await using var server = await RunningServer.StartAsync();
        var json = "{\"log\":\"" + new string('x', 6 * 1024 * 1024) + "\"}";
        await server.PostOkAsync(Forms.State("ann", json));

        var states = await server.CsvAsync("/saved-states.csv");
        Assert.Equal(json, states[1][1]);
    }

    [Fact]
    public async Task ConcurrentPostsAreAllKept()
    {
        await using var server = await RunningServer.StartAsync();
        const int posts = 48;
        await Task.WhenAll(Enumerable.Range(0, posts).Select(i => (i % 3) switch
        {
            0 => server.PostOkAsync(Forms.State("p" + i, "{}")),
            1 => server.PostOkAsync(Forms.Answer("p" + i, i.ToString(), "q", "a", "true", "1", "false")),
            _ => server.PostOkAsync(Forms.Table("p" + i, "t", "d")),
        }));

        var stored = (await server.CsvAsync("/saved-states.csv")).Skip(1)
            .Concat((await server.CsvAsync("/answers.csv")).Skip(1))
            .Concat((await server.CsvAsync("/table-data.csv")).Skip(1))
            .Select(row => row[0]);
        Assert.Equal(Enumerable.Range(0, posts).Select(i => "p" + i).Order(), stored.Order());
    }

    [Fact]
    public async Task OnlyPostIsAcceptedAtTheRecordPath()
    {
        await using var server = await RunningServer.StartAsync();
        using var response = await server.Client.GetAsync(RecordServerApp.RecordPath + "?action=save-db-state&userid=a&jsondata=x");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.Single(await server.CsvAsync("/saved-states.csv"));
    }
}
