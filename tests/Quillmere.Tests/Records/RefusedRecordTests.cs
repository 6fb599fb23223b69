/*
 * Runs the record queue against a loopback server and checks where records end up that cannot be
 * delivered. A record answered with 400 or 413, or found over the size limits before it is posted,
 * moves to the refused file with its reason, while one that keeps getting 500 stays in the outbox
 * for the next start. Most tests queue records through DatabaseAccess, step the rig until it is
 * idle, then compare what the server received with the files on disk. The last test calls
 * RefusedRecords directly to check how the file is kept within its size.
 */
using System.Text.Json;

using Quillmere.Platform.Core;
using Quillmere.Records;

using static Quillmere.Tests.Records.RecordQueueRig;

namespace Quillmere.Tests.Records;

/// <summary>Records the server will never take as they are leave the queue for the refused file; no record is lost.</summary>
[Collection(EngineCollection.Name)]
public sealed class RefusedRecordTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so each starts with an empty folder
    /// and no outbox or refused file.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("qm-refused-");

    private string OutboxPath => Path.Combine(dir.FullName, "records-outbox.json");

    /// <summary>
    /// The rigs are given only the outbox path, so these tests also fix that the refused file lies
    /// in the same folder.
    /// </summary>
    private string RefusedPath => Path.Combine(dir.FullName, RefusedRecords.FileName);

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>The refused file as a reader other than the game sees it: each record's fields and reason.</summary>
    private List<(Dictionary<string, string?> Fields, string Reason)> ReadRefused()
    {
        using var document = JsonDocument.Parse(File.ReadAllText(RefusedPath));
        // ToDictionary throws on a repeated name, so a record whose fields were written twice
        // fails here. A field with no "value" property reads as null.
        return document.RootElement.EnumerateArray().Select(r => (
            r.GetProperty("fields").EnumerateArray().ToDictionary(f => f.GetProperty("name").GetString()!, f => f.TryGetProperty("value", out var v) ? v.GetString() : null),
            r.GetProperty("reason").GetString()!)).ToList();
    }

    [Theory]
    [InlineData(413, "record too large: field \"student_answer\" is longer than 16 KiB")]
    [InlineData(400, "malformed form: bad escape")]
    public void ARecordTheServerRefusesIsKeptAsRefusedAndTheNextIsDelivered(int status, string reason)
    {
        // The reason is the body of every answer, also of the 200 for "good"; only the status
        // tells the queue which record is refused.
        using var server = new RecordScriptServer((p, _) => (p.Field("n") == "bad" ? status : 200, null), answerText: reason + "\n");
        using (var rig = new RecordQueueRig(server.ScriptUrl, OutboxPath))
        {
            DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("n", "bad"), ("student_answer", "Ünï")));
            DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("n", "good")));
            rig.StepUntil(() => rig.Idle);
            Assert.Contains(rig.Lines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("is refused") && l.Text.Contains(status.ToString()));
        }

        // A refusal is final: asked once, not again.
        Assert.Equal(new[] { "bad", "good" }, server.Received.Select(p => p.Field("n")));
        // Once nothing is left to send, the outbox file must be gone, not remain as an empty list.
        Assert.False(File.Exists(OutboxPath));
        var (fields, why) = Assert.Single(ReadRefused());
        Assert.Equal("bad", fields["n"]);
        Assert.Equal("Ünï", fields["student_answer"]);
        // The refused copy must keep the id the server saw, so that the two can be matched later.
        Assert.Equal(server.Received[0].Field("record_id"), fields["record_id"]);
        Assert.Contains(status.ToString(), why);
        Assert.Contains(reason, why);
    }

    /// <summary>
    /// Each row gives a text the reason must contain, the field to look at, its length in
    /// characters and the request to make. The limits count bytes, so 6,000 '€' make 18,000 bytes,
    /// over 16,384. The DoUpdateTable row adds the 11 characters of {"text":""} around its value.
    /// In the last row one field takes 2,700,000 characters as sent, which would fit in 4 MiB
    /// (4,194,304); the two together do not. The actions run only after the test has made its rig.
    /// </summary>
    public static TheoryData<string, string, int, Action> OverLimit => new()
    {
        // 20,000 characters is no answer: over the 16 KiB of a text field.
        { "\"student_answer\"", "student_answer", 20_000, () => DatabaseAccess.DoUpdateAnswersTable(JsonSerializer.Serialize(new { question = "q", student_answer = new string('x', 20_000) })) },
        // Counted in UTF-8 bytes, as the server counts: 6,000 characters of three bytes each.
        { "\"question\"", "question", 6_000, () => DatabaseAccess.DoUpdateAnswersTable(JsonSerializer.Serialize(new { question = new string('€', 6_000) })) },
        { "\"jsondata\"", "jsondata", RecordLimits.MaxDataFieldBytes + 1, () => DatabaseAccess.DoUpdateGameState(new string('s', RecordLimits.MaxDataFieldBytes + 1)) },
        { "\"data\"", "data", RecordLimits.MaxDataFieldBytes + "{\"text\":\"\"}".Length, () => DatabaseAccess.DoUpdateTable(new { text = new string('d', RecordLimits.MaxDataFieldBytes) }, "t", "u") },
        // Each field within its limit, the form as sent over 4 MiB: every '€' is sent as nine characters.
        { "4 MiB", "jsondata", 300_000, () => DatabaseAccess.DoAddDatabaseTaskWithFields(DatabaseAccess.remoteDBScriptURL, Fields(("jsondata", new string('€', 300_000)), ("data", new string('€', 300_000)))) },
    };

    [Theory]
    [MemberData(nameof(OverLimit))]
    public void ARecordOverTheServersLimitsIsRefusedBeforeItIsPostedAndKeptWhole(string reason, string field, int length, Action queue)
    {
        // This server answers 200 to everything, so a refusal can only come from the queue's own
        // check.
        using var server = new RecordScriptServer();
        using var rig = new RecordQueueRig(server.ScriptUrl, OutboxPath);

        queue();
        // A small record queued behind the oversized one shows that the queue goes on; being the
        // only one received, it also shows that the first was never posted.
        DatabaseAccess.DoUpdateGameState("{\"page\":\"next\"}");
        rig.StepUntil(() => rig.Idle);

        Assert.Equal("{\"page\":\"next\"}", Assert.Single(server.Received).Field("jsondata"));
        var (fields, why) = Assert.Single(ReadRefused());
        Assert.Contains(reason, why);
        Assert.Equal(length, fields[field]!.Length);
        Assert.Contains(rig.Lines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("is refused") && l.Text.Contains(RefusedPath));
    }

    [Fact]
    public void ValuesAtTheLimitsAreSent()
    {
        using var server = new RecordScriptServer();
        using var rig = new RecordQueueRig(server.ScriptUrl, OutboxPath);

        DatabaseAccess.DoUpdateGameState(new string('s', RecordLimits.MaxDataFieldBytes));
        // The division rounds down to the most three-byte characters that fit: for 16 KiB, 5,461
        // of them, or 16,383 bytes.
        DatabaseAccess.DoUpdateAnswersTable(JsonSerializer.Serialize(new { student_answer = new string('€', RecordLimits.MaxTextFieldBytes / 3) }));
        rig.StepUntil(() => rig.Idle);

        Assert.Equal(2, server.Received.Count);
        Assert.False(File.Exists(RefusedPath));
    }

    [Fact]
    public void ARecordFailingItsTriesStaysInTheOutboxWhileTheQueueGoesOnAndIsSentAtTheNextStart()
    {
        var serverBroken = true;
        // The lambda reads the captured serverBroken on each request, so clearing it later mends
        // the same server without a restart.
        using var server = new RecordScriptServer((p, _) => (serverBroken && p.Field("n") == "1" ? 500 : 200, null));
        using (var first = new RecordQueueRig(server.ScriptUrl, OutboxPath))
        {
            DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("n", "1")));
            DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("n", "2")));
            first.StepUntil(() => first.Idle);
            // A 500 is a failed try, not a refusal: record "1" is posted five times before the
            // queue passes on to "2".
            Assert.Equal(new[] { "1", "1", "1", "1", "1", "2" }, server.Received.Select(p => p.Field("n")));
        }
        // With the quotes, the search matches only a whole JSON string, not a digit inside a
        // record id or the address.
        Assert.Contains("\"1\"", File.ReadAllText(OutboxPath));
        Assert.DoesNotContain("\"2\"", File.ReadAllText(OutboxPath));

        serverBroken = false;
        using (var second = new RecordQueueRig(server.ScriptUrl, OutboxPath))
        {
            // Checked before any step, so the outbox must already be read when the rig is made.
            Assert.True(second.Lines.Contains("Records: 1 record(s) not sent when the app last ran are queued again"));
            second.StepUntil(() => second.Idle);
        }
        Assert.Equal("1", server.Received[^1].Field("n"));
        // The id must survive the restart, so that the first try and the last can be recognised as
        // the same record.
        Assert.Equal(server.Received[0].Field("record_id"), server.Received[^1].Field("record_id"));
        Assert.False(File.Exists(OutboxPath));
        Assert.False(File.Exists(RefusedPath));
    }

    [Fact]
    public void AnOversizedRecordKeptByAnEarlierRunNoLongerHoldsUpTheQueue()
    {
        using var server = new RecordScriptServer();
        var huge = new string('x', 5 * 1024 * 1024);
        // Written by hand in the outbox's own format, with the 5 MiB record first so that "next"
        // can only arrive once it is out of the way.
        File.WriteAllText(OutboxPath, JsonSerializer.Serialize(new[]
        {
            new { url = server.ScriptUrl, fields = new[] { new { name = "jsondata", value = huge }, new { name = "record_id", value = "a1" } }, recordScript = true },
            new { url = server.ScriptUrl, fields = new[] { new { name = "n", value = "next" }, new { name = "record_id", value = "b2" } }, recordScript = true },
        }));
        using (var rig = new RecordQueueRig(server.ScriptUrl, OutboxPath))
            rig.StepUntil(() => rig.Idle);

        Assert.Equal("next", Assert.Single(server.Received).Field("n"));
        var (fields, _) = Assert.Single(ReadRefused());
        Assert.Equal("a1", fields["record_id"]);
        Assert.Equal(huge.Length, fields["jsondata"]!.Length);
        Assert.False(File.Exists(OutboxPath));
    }

    [Fact]
    public void TheRefusedFileStaysBoundedNewestFirstAndADamagedOneIsSetAside()
    {
        // An array cut off in its first object stands for a damaged file; its text must later be
        // found unchanged under the unreadable suffix.
        File.WriteAllText(RefusedPath, "[{\"url\": ");
        var refused = new RefusedRecords(RefusedPath);
        using var lines = Log.Capture();
        // 1 << 20 '€' are 1,048,576 characters of three bytes, 3 MiB in UTF-8. Five such records
        // take 15 MiB, and a sixth would pass the limit.
        for (var n = 0; n < 8; n++)
            Assert.True(refused.Add(new DatabaseAccess.DatabaseTask("http://127.0.0.1/x", Fields(("n", n.ToString()), ("jsondata", new string('€', 1 << 20))), true), "too large"));
        // One on its own larger than the file may be: its start and length are kept.
        Assert.True(refused.Add(new DatabaseAccess.DatabaseTask("http://127.0.0.1/x", Fields(("n", "huge"), ("jsondata", new string('h', RefusedRecords.MaxFileBytes + 1))), true), "too large"));

        Assert.Equal("[{\"url\": ", File.ReadAllText(RefusedPath + DataFile.UnreadableSuffix));
        Assert.InRange(new FileInfo(RefusedPath).Length, 1, RefusedRecords.MaxFileBytes);
        // The file lists the oldest kept record first. The huge one comes last and, being cut
        // down, pushes out none of the five before it.
        var kept = ReadRefused();
        // About 3 MiB each: five fit in 16 MiB, so three gave way.
        Assert.Equal(new[] { "3", "4", "5", "6", "7", "huge" }, kept.Select(k => k.Fields["n"]));
        Assert.Equal(3, lines.Lines.Count(l => l.Text.Contains("gives way")));
        Assert.Contains(lines.Lines, l => l.Text.Contains("too large to keep") && l.Text.Contains((RefusedRecords.MaxFileBytes + 1).ToString()));
        using var document = JsonDocument.Parse(File.ReadAllText(RefusedPath));
        // Record 5 is the huge one and its field 1 is jsondata, after "n". The fullLength value
        // must give the length before the cut.
        var hugeField = document.RootElement[5].GetProperty("fields")[1];
        Assert.Equal(RefusedRecords.MaxFileBytes + 1, hugeField.GetProperty("fullLength").GetInt32());
    }
}
