/*
 * Checks the address the game posts its records to: which forms are kept, which are refused, and
 * how the kept ones read back. Each test starts a server of its own, posts through its helpers or
 * a raw socket, and looks at the result in the web pages, the CSV exports or the store itself.
 * Tests that take a store kind run once for each kind that RunningServer.Stores lists. Refusals
 * are checked twice, by status or message and by the store still holding no record of the refused
 * form. The raw sockets serve where the exact bytes of request or answer matter.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmere.RecordServer.Tests;

public sealed class RecordPostTests
{
    // What the game's table page sends: its whole message, the table's own data as JSON text inside.
    internal const string GearTable =
        """{"function":"SubmitTableData","userid":"ann","table":"gear_turns","data":"{\"rows\":[{\"row\":\"36 teeth\",\"value\":\"12\",\"correct\":true},{\"row\":\"24 teeth\",\"value\":\"-5\",\"correct\":false}],\"right\":1,\"total\":2}"}""";

    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task EachKindIsStoredShownAndKeptAcrossARestart(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        await server.PostOkAsync(Forms.State("ann", """{"page":"problems/problem4.html","chapter":2,"score":12}"""));
        await server.PostOkAsync(Forms.Answer("ann", "4", "What is 7 x 6?", "42", "true", "2", "false"));
        await server.PostOkAsync(Forms.Table("ann", "gear_turns", GearTable));

        // What is read from here on must come from the database, since the process state that took
        // the posts is gone.
        await server.RestartAsync();

        // The "-" stands where a class code would be: the forms above name no class, and their
        // records are listed there.
        var page = await server.PageAsync("/classes/-/student?name=ann");
        Assert.Contains("What is 7 x 6?", page);
        // The saved JSON appears as text in the page, so its quotes must arrive HTML-encoded.
        Assert.Contains("&quot;score&quot;:12", page);
        // Table data shows as a table, not as the escaped message.
        Assert.Contains("<td class=\"text\">36 teeth</td><td class=\"text\">12</td>", page);
        Assert.DoesNotContain("SubmitTableData", page);
        var classPage = await server.PageAsync("/classes/-");
        // This text is in none of the posted records, so the server itself must supply it.
        Assert.Contains("The Carved Door", classPage);

        var answers = await server.CsvAsync("-", "answers.csv");
        Assert.Equal(
            ["userid", "problem_number", "question", "student_answer", "correct", "tries", "hint_read", "worked_answer", "received_at"],
            answers[0]);
        // A record of a game that sends no worked_answer reads as "false".
        Assert.Equal(["ann", "4", "What is 7 x 6?", "42", "true", "2", "false", "false"], answers[1][..8]);
        // The time of receipt is set by the server, as the form has no field for it. The range
        // below is wide enough for a slow run and small clock differences.
        Assert.True(DateTimeOffset.TryParse(answers[1][8], out var at));
        Assert.InRange(at, DateTimeOffset.UtcNow.AddMinutes(-10), DateTimeOffset.UtcNow.AddMinutes(1));

        // One line per table row, one column per table column, the summary beside.
        var tables = await server.CsvAsync("-", "table-data.csv");
        // The first four columns are the same for all tables. Then come the keys of the rows
        // ("row", "value", "correct") and last the fields beside the rows ("right", "total").
        Assert.Equal(["userid", "table", "received_at", "row_number", "row", "value", "correct", "right", "total"], tables[0]);
        Assert.Equal(3, tables.Count);
        Assert.Equal(["ann", "gear_turns"], tables[1][..2]);
        // The summary is repeated on each line, so both rows end in 1 and 2, while row_number
        // counts from 1.
        Assert.Equal(["1", "36 teeth", "12", "true", "1", "2"], tables[1][3..]);
        Assert.Equal(["2", "24 teeth", "-5", "false", "1", "2"], tables[2][3..]);

        var states = await server.CsvAsync("-", "saved-states.csv");
        Assert.Equal(2, states.Count);
        // The state comes back character for character; the CSV quoting is undone by the helper.
        Assert.Equal(["ann", """{"page":"problems/problem4.html","chapter":2,"score":12}"""], states[1][..2]);
    }

    [Fact]
    public async Task RecordsOfAPlayerWithoutANameAreKept()
    {
        // The game posts an empty "userid" until the player has given a name.
        await using var server = await RunningServer.StartAsync();
        await server.PostOkAsync(Forms.Answer("", "1", "q", "a", "", "", ""));

        Assert.Contains("Player without a name", await server.PageAsync("/classes/-"));
        var answers = await server.CsvAsync("-", "answers.csv");
        // The fields left empty stay empty: a field must be present, but it may have no content,
        // and no default is put in its place.
        Assert.Equal(["", "1", "q", "a", "", "", ""], answers[1][..7]);
    }

    /// <summary>
    /// Each entry is a content type, a body and a piece of the expected reason. The bodies go from
    /// no kind at all, an unknown kind and two kinds at once to missing fields, repeated fields, a
    /// bad record_id and raw garbage. The last ones are content types that are no HTML form, and
    /// multipart bodies that cannot be read: one without a boundary, one cut off in its first part.
    /// </summary>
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
        { "application/x-www-form-urlencoded", "action=save-db-state&userid=a&jsondata=x&record_id=1&record_id=2", "\"record_id\" needs one value" },
        { "application/x-www-form-urlencoded", "action=save-db-state&userid=a&jsondata=x&record_id=", "\"record_id\" needs one value" },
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
        Assert.Empty(server.Store.Students(""));

        // Still serving after the bad form.
        await server.PostOkAsync(Forms.State("ann", "{}"));
        Assert.Single(server.Store.Students(""));
    }

    [Fact]
    public async Task OddlyEncodedButCompleteFormsAreKeptAsDecoded()
    {
        await using var server = await RunningServer.StartAsync();
        // Broken percent escapes stay literal, '+' is a space, bytes that are not UTF-8 become U+FFFD.
        var body = "action=save-db-state&userid=J%C3%BCrgen+K&jsondata=100%25%zz%"u8.ToArray()
            .Concat(new byte[] { 0xC3, 0x28, 0xFF }).ToArray();
        // The body is sent as raw bytes because a form encoder would escape the broken parts and
        // so make them valid.
        using var response = await server.PostRawAsync("application/x-www-form-urlencoded", body);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var states = await server.CsvAsync("-", "saved-states.csv");
        Assert.Equal("Jürgen K", states[1][0]);
        // Traced through: "100%25" gives "100%", "%zz" and the last "%" stay as they are, C3
        // without a valid second byte gives U+FFFD, 28 is "(", and FF gives another U+FFFD.
        Assert.Equal("100%%zz%\uFFFD(\uFFFD", states[1][1]);
    }

    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task ARecordHoldingU0000IsKeptWithTheSymbolForIt(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        // In C# the escape \0 ends after the zero, so "4\02" is "4", U+0000 and "2". PostgreSQL
        // cannot hold U+0000 in a text column, which is why the character has to be replaced.
        await server.PostOkAsync(Forms.Answer("ann\0", "1", "q\0q", "4\02", "true", "1", "false"));

        var answers = await server.CsvAsync("-", "answers.csv");
        // U+2400 is the visible symbol for NUL. The result is the same on each kind of store, and
        // the characters around it are untouched.
        Assert.Equal(["ann\u2400", "1", "q\u2400q", "4\u24002"], answers[1][..4]);
    }

    [Fact]
    public async Task FieldsUpToTheirLimitAreKeptWholeAndLongerOnesAre413()
    {
        await using var server = await RunningServer.StartAsync();
        // The wrapping {"log":" and "} takes 8 + 2 = 10 characters, so the whole value is exactly
        // MaxDataFieldBytes long. All of it is ASCII, where characters and bytes count the same.
        var json = "{\"log\":\"" + new string('x', RecordServerApp.MaxDataFieldBytes - 10) + "\"}";
        await server.PostOkAsync(Forms.State("ann", json));
        Assert.Equal(json, (await server.CsvAsync("-", "saved-states.csv"))[1][1]);

        // The same text with 20 more characters is over the limit. It must be refused rather than
        // cut short, and the answer has to name the field.
        using var longState = await server.PostAsync(Forms.State("ann", json + new string('y', 20)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, longState.StatusCode);
        Assert.Contains("field \"jsondata\"", await longState.Content.ReadAsStringAsync());

        // The userid falls under another limit, MaxTextFieldBytes, and is one byte over it.
        using var longName = await server.PostAsync(Forms.Answer(new string('n', RecordServerApp.MaxTextFieldBytes + 1), "1", "q", "a", "true", "1", "false"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, longName.StatusCode);
        Assert.Contains("field \"userid\"", await longName.Content.ReadAsStringAsync());
        // Only ann is known: an answer kept from the overlong name would have added a second
        // student.
        Assert.Single(server.Store.Students(""));
    }

    [Theory]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData("multipart/form-data; boundary=XX")]
    public async Task ABodyOverTheServersLimitIs413(string contentType)
    {
        await using var server = await RunningServer.StartAsync();
        // Both kinds of form start with a valid piece of a record, so it is the announced size and
        // not a malformed body that gets the refusal.
        var prefix = contentType.StartsWith("multipart", StringComparison.Ordinal)
            ? "--XX\r\nContent-Disposition: form-data; name=\"jsondata\"\r\n\r\n"
            : "action=save-db-state&userid=a&jsondata=";
        // The head announces more than the limit; the answer must come before the rest is sent.
        using var tcp = new TcpClient();
        // A plain socket is used because HttpClient would insist on sending as many bytes as the
        // Content-Length states.
        await tcp.ConnectAsync(IPAddress.Loopback, server.Address.Port);
        var stream = tcp.GetStream();
        // The length is one byte over the limit, the smallest that must be refused. After the
        // prefix nothing more is sent.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("POST " + RecordServerApp.RecordPath + " HTTP/1.1\r\nHost: 127.0.0.1\r\n" +
            "Content-Type: " + contentType + "\r\nContent-Length: " + (RecordServerApp.MaxBodyBytes + 1) + "\r\n\r\n" + prefix));
        // Reading to the end returns only once the server closes the connection, so this also
        // needs the server not to wait for the rest of the body.
        var answer = await new StreamReader(stream).ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 413 ", answer);
        Assert.Contains("record too large", answer);
        Assert.Empty(server.Store.Students(""));
    }

    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task ARecordIdIsKeptOnceHoweverOftenItArrives(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        // One array is shared by nine posts, so the record_id and all other fields are the same
        // each time.
        var first = Forms.Answer("ann", "1", "q", "a", "true", "1", "false").Append(("record_id", "7f3a-1")).ToArray();
        // Sent again and again, some of it at the same time, as a game killed mid-post would.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.PostOkAsync(first)));
        // A repeat after the first eight are done, which must also be answered OK: a game that
        // gets an error would have no sign that its record is already kept.
        await server.PostOkAsync(first);
        // Another id from the same player is a new record, so ids and not players decide what
        // counts as a repeat.
        await server.PostOkAsync(Forms.Answer("ann", "2", "q", "a", "true", "1", "false").Append(("record_id", "7f3a-2")).ToArray());
        // Records without an id are kept as before: each post is a record.
        await server.PostOkAsync(Forms.State("ann", "{}"));
        await server.PostOkAsync(Forms.State("ann", "{}"));

        var answers = await server.CsvAsync("-", "answers.csv");
        // Ten posts of answers leave two rows, one for each id.
        Assert.Equal(["1", "2"], answers.Skip(1).Select(r => r[1]));
        // The header and two equal states: without an id, equal content is no reason to drop a
        // record.
        Assert.Equal(3, (await server.CsvAsync("-", "saved-states.csv")).Count);
        Assert.Equal(2, server.Store.FindStudent("", "ann")!.Answers);
    }

    [Theory]
    [MemberData(nameof(RunningServer.Stores), MemberType = typeof(RunningServer))]
    public async Task ConcurrentPostsAreAllKept(string store)
    {
        await using var server = await RunningServer.StartAsync(store);
        const int posts = 96;
        // i % 3 spreads the 96 posts evenly, 32 to each kind of record, and each post has a player
        // of its own, so a name identifies its post.
        await Task.WhenAll(Enumerable.Range(0, posts).Select(i => (i % 3) switch
        {
            0 => server.PostOkAsync(Forms.State("p" + i, "{}")),
            1 => server.PostOkAsync(Forms.Answer("p" + i, i.ToString(), "q", "a", "true", "1", "false")),
            _ => server.PostOkAsync(Forms.Table("p" + i, "t", "d")),
        }));

        // The three exports are joined without their header lines; the first column of each is the
        // userid.
        var stored = (await server.CsvAsync("-", "saved-states.csv")).Skip(1)
            .Concat((await server.CsvAsync("-", "answers.csv")).Skip(1))
            .Concat((await server.CsvAsync("-", "table-data.csv")).Skip(1))
            .Select(row => row[0]);
        // Both sides are sorted the same way, so "p10" before "p2" does no harm. A lost post, a
        // doubled one or a wrong name makes the lists differ.
        Assert.Equal(Enumerable.Range(0, posts).Select(i => "p" + i).Order(), stored.Order());
    }

    [Fact]
    public async Task OnlyPostIsAcceptedAtTheRecordPath()
    {
        await using var server = await RunningServer.StartAsync();
        // The query holds all the fields of a valid record, so the refusal can only be due to the
        // method.
        using var response = await server.Client.GetAsync(RecordServerApp.RecordPath + "?action=save-db-state&userid=a&jsondata=x");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        Assert.Empty(server.Store.Students(""));
    }

    [Fact]
    public async Task TheGamesPostIsAnsweredOkByteForByte()
    {
        // As the game's queue sends it: HTTP/1.1, a urlencoded body, no Origin, no cookies.
        await using var server = await RunningServer.StartAsync();
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Address.Port);
        // The body is pure ASCII, so its Length in characters is also the byte count that
        // Content-Length needs.
        var body = "action=save-db-state&userid=ann&jsondata=%7B%7D";
        // The path is written out instead of taken from RecordServerApp.RecordPath, so a change of
        // that constant fails here. "Connection: close" makes the server end the connection,
        // without which the read below would not finish.
        var request = "POST /quillmere_db/game_log_db_quillmere.php HTTP/1.1\r\nHost: 127.0.0.1:" + server.Address.Port +
            "\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n" + body;
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var answer = await new StreamReader(stream).ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 200 OK\r\n", answer);
        // The three bytes of "OK\n" must follow the blank line directly. A chunked answer would
        // put a size line between them and fail.
        Assert.EndsWith("\r\n\r\nOK\n", answer);
    }
}
