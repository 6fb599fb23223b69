using Quillmere.Platform.Core;
using Quillmere.Records;

using static Quillmere.Tests.Records.RecordQueueRig;

namespace Quillmere.Tests.Records;

/// <summary>Records that outlive the run that queued them.</summary>
[Collection(EngineCollection.Name)]
public sealed class RecordOutboxTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with a folder of its own
    /// and no outbox.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("qm-outbox-");

    private string OutboxPath => Path.Combine(dir.FullName, "records-outbox.json");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void RecordsWaitingWhenTheAppEndsAreSentInOrderAtTheNextStartAndOnlyOnce()
    {
        // Nothing listens on the port during the first run: the first record is between attempts, the
        // rest wait. The run ends with no post in flight, so none can reach the server started below.
        var port = RecordScriptServer.FreePort();
        var url = $"http://127.0.0.1:{port}/quillmere_db/game_log_db_quillmere.php";
        using (var first = new RecordQueueRig(url, OutboxPath))
        {
            foreach (var n in new[] { "1", "2", "3" })
                DatabaseAccess.DoAddDatabaseTaskWithFields(url, Fields(("n", n), ("note", n == "2" ? null : "a \"quoted\" & <b>")));
            first.StepUntil(() => first.Queue.AttemptsStarted >= 2 && !first.Queue.AwaitingAnswer);
        }
        Assert.True(File.Exists(OutboxPath));
        // The ids are 32 hex digits, picked out of the raw text in file order so that they can be
        // compared with the order of arrival.
        var keptIds = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(OutboxPath), "[0-9a-f]{32}").Select(m => m.Value).ToArray();

        using var server = new RecordScriptServer(port: port);
        using (var second = new RecordQueueRig(url, OutboxPath))
        {
            Assert.True(second.Lines.Contains("Records: 3 record(s) not sent when the app last ran are queued again"));
            // Queued after the three kept records are back, so it has to arrive last.
            DatabaseAccess.DoAddDatabaseTaskWithFields(url, Fields(("n", "4")));
            second.StepUntil(() => second.Idle);
        }

        Assert.Equal(new[] { "1", "2", "3", "4" }, server.Received.Select(p => p.Field("n")));
        // The null note of the second record survives the file and is sent as an empty field, not
        // left out.
        Assert.Equal(new[] { ("n", "2"), ("note", "") }, server.Received[1].RecordFields);
        // A record keeps its id across the restart, so a server can tell a repeat from a new record.
        Assert.Equal(keptIds, server.Received.Take(3).Select(p => p.Field("record_id")));
        Assert.Equal(4, server.Received.Select(p => p.Field("record_id")).Distinct().Count());
        Assert.Equal("a \"quoted\" & <b>", server.Received[2].Field("note"));
        Assert.False(File.Exists(OutboxPath), "a delivered record must leave the outbox");

        // A third run finds nothing to send, so the server's count stays at four.
        using (var third = new RecordQueueRig(url, OutboxPath))
        {
            third.Engine.StepFrames(3);
            Assert.True(third.Idle);
        }
        Assert.Equal(4, server.Received.Count);
    }

    /// <summary>
    /// The cases are text that is no JSON, JSON that is an object instead of a list, and a list
    /// whose url has the wrong type.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"url\": \"http://x/\"}")]
    [InlineData("[{\"url\": 5}]")]
    public void AnUnreadableOutboxIsSetAsideAndTheQueueStartsEmpty(string content)
    {
        File.WriteAllText(OutboxPath, content);
        using var server = new RecordScriptServer();
        using (var rig = new RecordQueueRig(server.ScriptUrl, OutboxPath))
        {
            Assert.Contains(rig.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("is not a list of records"));
            Assert.True(rig.Idle);
            DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("n", "1")));
            rig.StepUntil(() => rig.Idle);
        }
        // The old content is kept under another name, so the new record could use the outbox
        // without overwriting it.
        Assert.Equal(content, File.ReadAllText(OutboxPath + ".unreadable"));
        Assert.Single(server.Received);
    }

    [Fact]
    public void EntriesThatCannotBePostedAreSkippedAndTheRestAreSent()
    {
        using var server = new RecordScriptServer();
        // Of the three entries, the null and the one without a url are dropped. The last loses its
        // null field and the field without a name, while "e", which has no value, is sent empty.
        // That leaves one record with two fields.
        File.WriteAllText(OutboxPath, $$"""
            [null, {"fields": []}, {"url": "{{server.ScriptUrl}}", "fields": [null, {"value": "x"}, {"name": "n", "value": "1"}, {"name": "e"}]}]
            """);
        using (var rig = new RecordQueueRig(server.ScriptUrl, OutboxPath))
        {
            Assert.True(rig.Lines.Contains("Records: 1 record(s) not sent when the app last ran are queued again"));
            rig.StepUntil(() => rig.Idle);
        }
        Assert.Equal(new[] { ("n", "1"), ("e", "") }, Assert.Single(server.Received).Fields);
        Assert.False(File.Exists(OutboxPath));
    }

    [Fact]
    public void AnOutboxThatCannotBeWrittenLeavesTheQueueWorkingInMemory()
    {
        // A directory where the file should be: every write fails.
        Directory.CreateDirectory(OutboxPath);
        using var server = new RecordScriptServer();
        using var rig = new RecordQueueRig(server.ScriptUrl, OutboxPath);

        for (var n = 1; n <= 3; n++) DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("n", n.ToString())));
        rig.StepUntil(() => rig.Idle);

        Assert.Equal(3, server.Received.Count);
        // Three records are queued but the warning comes once, not for every write that fails.
        Assert.Single(rig.Lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("kept in memory only"));
    }

    [Fact]
    public void KeptRecordsGoToTheRecordAddressInForceWhenTheyAreSent()
    {
        // The first run knows a dead address; the second is started with the right one. A post to some
        // other script than the record script keeps its own address.
        using var other = new RecordScriptServer();
        var otherUrl = $"http://127.0.0.1:{other.Port}/elsewhere.php";
        var deadUrl = $"http://127.0.0.1:{RecordScriptServer.FreePort()}/quillmere_db/game_log_db_quillmere.php";
        using (var first = new RecordQueueRig(deadUrl, OutboxPath))
        {
            // This call names no address and uses the one the app is set to, while the next names
            // its own. That difference decides which record follows the new address.
            DatabaseAccess.DoUpdateGameState("{\"page\":\"a\"}");
            DatabaseAccess.DoAddDatabaseTaskWithFields(otherUrl, Fields(("n", "other")));
            first.StepUntil(() => first.Queue.AttemptsStarted >= 1 && !first.Queue.AwaitingAnswer);
        }

        using var server = new RecordScriptServer();
        using (var second = new RecordQueueRig(server.ScriptUrl, OutboxPath))
        {
            second.StepUntil(() => second.Idle);
            // The dead address must not even be tried in the second run, so no log line may
            // mention it.
            Assert.DoesNotContain(second.Lines.Lines, l => l.Text.Contains(deadUrl));
        }
        Assert.Equal("save-db-state", Assert.Single(server.Received).Field("action"));
        Assert.Equal("other", Assert.Single(other.Received).Field("n"));
    }

    [Fact]
    public void AListKeptBeforeRecordsNamedTheirScriptStillFollowsTheNewAddress()
    {
        var deadUrl = $"http://127.0.0.1:{RecordScriptServer.FreePort()}/quillmere_db/game_log_db_quillmere.php";
        // The entry holds a full url and its fields but no mark of the script it was meant for, so
        // the url has to be enough to send it to the new address.
        File.WriteAllText(OutboxPath, $$"""
            [{"url": "{{deadUrl}}", "fields": [{"name": "action", "value": "save-db-state"}, {"name": "userid", "value": ""}]}]
            """);
        using var server = new RecordScriptServer();
        // The source is static, so it is put back in the finally block; otherwise later tests
        // would send their records as Ana.
        var before = DatabaseAccess.UserNameSource;
        // The name the app knows now (given back at start) goes into the record kept without one.
        DatabaseAccess.UserNameSource = () => "Ana";
        try
        {
            // Declared inside the try, so the rig is disposed before the finally block restores
            // the name source.
            using var rig = new RecordQueueRig(server.ScriptUrl, OutboxPath);
            rig.StepUntil(() => rig.Idle);
        }
        finally
        {
            DatabaseAccess.UserNameSource = before;
        }
        // Only the empty userid is filled in; the action arrives as it was kept.
        Assert.Equal(new[] { ("action", "save-db-state"), ("userid", "Ana") }, Assert.Single(server.Received).Fields);
    }
}
