using Quillmere.Platform.Core;
using Quillmere.Records;

using static Quillmere.Tests.Records.RecordQueueRig;

namespace Quillmere.Tests.Records;

[Collection(EngineCollection.Name)]
public sealed class RecordQueueTests
{
    private const string SetAside = "Reached maximum number of retries without success; the record is kept and tried again at the next start";

    private static string Ran(RecordScriptServer server, string outcome) => "Ran remote script: " + server.ScriptUrl + outcome;

    [Fact]
    public void TasksQueuedTogetherArePostedInOrderOneAtATime()
    {
        using var server = new RecordScriptServer(answerDelay: TimeSpan.FromMilliseconds(40));
        using var rig = new RecordQueueRig(server.ScriptUrl);

        for (var n = 1; n <= 3; n++) DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("n", n.ToString())));
        rig.StepUntil(() => rig.Queue.AwaitingAnswer);
        DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("n", "4")));
        rig.StepUntil(() => rig.Idle);

        Assert.Equal(new[] { "1", "2", "3", "4" }, server.Received.Select(p => p.Field("n")));
        Assert.Equal(1, server.MaxConcurrentRequests);
        Assert.All(server.Received, p =>
        {
            Assert.Equal("POST", p.Method);
            Assert.Equal("/quillmere_db/game_log_db_quillmere.php", p.Path);
            Assert.Equal("application/x-www-form-urlencoded", p.ContentType);
        });
        Assert.Equal(4, rig.Lines.Count(Ran(server, " with response code: 200")));
        // The queue state is logged before each task joins it.
        var state = rig.Lines.Texts.Where(t => t.StartsWith("Performing task = ") || t.StartsWith("# of tasks waiting = ")).ToArray();
        Assert.Equal(new[]
        {
            "Performing task = False", "# of tasks waiting = 0",
            "Performing task = False", "# of tasks waiting = 1",
            "Performing task = False", "# of tasks waiting = 2",
            "Performing task = True", "# of tasks waiting = 2",
        }, state);
        Assert.Equal(4, rig.Lines.Count("Adding DB task (fields), script: " + server.ScriptUrl));
    }

    [Fact]
    public void FieldsArriveAsUtf8FormFieldsInListOrder()
    {
        using var server = new RecordScriptServer();
        using var rig = new RecordQueueRig(server.ScriptUrl);
        var fields = Fields(
            ("action", "write-answers-record"),
            ("odd name&=", "x&y=z+1 100%"),
            ("text", "Ünïcødé ✓ 😀 \"quoted\" <b>"),
            ("empty", ""),
            ("missing", null),
            ("broken", "a\ud800b"),
            ("lines", "one\r\ntwo"));

        DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, fields);
        rig.StepUntil(() => rig.Idle);

        var post = Assert.Single(server.Received);
        Assert.Equal(new[]
        {
            ("action", "write-answers-record"),
            ("odd name&=", "x&y=z+1 100%"),
            ("text", "Ünïcødé ✓ 😀 \"quoted\" <b>"),
            ("empty", ""),
            ("missing", ""),
            ("broken", "a\ufffdb"),
            ("lines", "one\r\ntwo"),
        }, post.RecordFields);
    }

    [Fact]
    public void FailedPostsAreRetriedThreeSecondsApartThenSetAsideAndTheQueueGoesOn()
    {
        // Task 1 fails twice, then succeeds; task 2 always fails; task 3 succeeds at once.
        var failuresBeforeSuccess = new Dictionary<string, int> { ["1"] = 2, ["2"] = int.MaxValue, ["3"] = 0 };
        var seen = new Dictionary<string, int>();
        using var server = new RecordScriptServer((post, _) =>
        {
            lock (seen)
            {
                var n = post.Field("n")!;
                seen[n] = seen.GetValueOrDefault(n) + 1;
                return (seen[n] > failuresBeforeSuccess[n] ? 200 : 500, null);
            }
        });
        using var rig = new RecordQueueRig(server.ScriptUrl);
        // Retry pauses are real time: a paused game does not hold records back.
        rig.Engine.Time.TimeScale = 0f;

        foreach (var n in new[] { "1", "2", "3" }) DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("n", n)));
        rig.StepUntil(() => rig.Idle);

        Assert.Equal(new[] { "1", "1", "1", "2", "2", "2", "2", "2", "3" }, server.Received.Select(p => p.Field("n")));
        // Retries of one task are 3.0 s apart (give or take the frames that hand over), a new task starts next frame.
        var gaps = rig.AttemptTimes.Zip(rig.AttemptTimes.Skip(1), (a, b) => b - a).ToArray();
        foreach (var retryGap in new[] { 0, 1, 3, 4, 5, 6 })
            Assert.InRange(gaps[retryGap], DatabaseAccess.RetryWaitInterval, DatabaseAccess.RetryWaitInterval + 3 * Dt);
        foreach (var nextTaskGap in new[] { 2, 7 })
            Assert.InRange(gaps[nextTaskGap], 0, 3 * Dt);

        var errorLine = rig.Lines.Texts.First(t => t.StartsWith(Ran(server, " with error: ")));
        Assert.Contains("500", errorLine);
        Assert.Equal(7, rig.Lines.Texts.Count(t => t.StartsWith(Ran(server, " with error: "))));
        Assert.Equal(2, rig.Lines.Count(Ran(server, " with response code: 200")));
        var texts = rig.Lines.Texts.ToList();
        var dropped = texts.IndexOf(SetAside);
        Assert.Equal(1, rig.Lines.Count(SetAside));
        Assert.True(dropped > texts.FindLastIndex(t => t.StartsWith(Ran(server, " with error: "))));
        Assert.True(dropped < texts.FindLastIndex(t => t == Ran(server, " with response code: 200")));
    }

    [Fact]
    public void RecordsAreKeptWhileTheServerCannotBeReachedAndSentWhenItIsBack()
    {
        var port = RecordScriptServer.FreePort();
        var url = $"http://127.0.0.1:{port}/quillmere_db/game_log_db_quillmere.php";
        using var rig = new RecordQueueRig(url);

        foreach (var n in new[] { "1", "2" }) DatabaseAccess.DoAddDatabaseTaskWithFields(url, Fields(("n", n)));
        rig.StepUntil(() => rig.AttemptTimes.Count == 7 && !rig.Queue.AwaitingAnswer);

        Assert.Equal(0, rig.Lines.Count(SetAside));
        Assert.Equal(7, rig.Lines.Texts.Count(t => t.StartsWith("Ran remote script: " + url + " with error: ")));
        Assert.InRange(rig.AttemptTimes[5] - rig.AttemptTimes[4], DatabaseAccess.UnreachableRetryInterval, DatabaseAccess.UnreachableRetryInterval + 3 * Dt);
        Assert.Equal(1, rig.Queue.WaitingTaskCount);

        using var server = new RecordScriptServer(port: port);
        rig.StepUntil(() => rig.Idle);
        Assert.Equal(new[] { "1", "2" }, server.Received.Select(p => p.Field("n")));
    }

    [Theory]
    [InlineData(302, false)]
    [InlineData(303, false)]
    [InlineData(307, true)]
    [InlineData(308, true)]
    public void RedirectsCountOnlyWhenTheFormArrives(int status, bool delivered)
    {
        using var server = new RecordScriptServer((post, _) => post.Path == "/moved" ? (status, "/quillmere_db/game_log_db_quillmere.php") : (200, null));
        var movedUrl = $"http://127.0.0.1:{server.Port}/moved";
        using var rig = new RecordQueueRig(movedUrl);

        DatabaseAccess.DoAddDatabaseTaskWithFields(movedUrl, Fields(("n", "1")));
        rig.StepUntil(() => rig.AttemptTimes.Count == 1 && !rig.Queue.AwaitingAnswer);

        var arrived = server.Received.Where(p => p.Path != "/moved").ToArray();
        if (delivered)
        {
            Assert.Equal("1", Assert.Single(arrived).Field("n"));
            Assert.Contains("Ran remote script: " + movedUrl + " with response code: 200", rig.Lines.Texts);
        }
        else
        {
            Assert.All(arrived, p => Assert.Equal("GET", p.Method));
            Assert.Contains(rig.Lines.Texts, t => t.StartsWith("Ran remote script: " + movedUrl + " with error: "));
            Assert.DoesNotContain(rig.Lines.Texts, t => t.Contains(" with response code: "));
        }
    }

    [Fact]
    public void ObsoleteTasksAndBadAddressesDoNotHoldUpTheQueue()
    {
        using var server = new RecordScriptServer();
        using var rig = new RecordQueueRig(server.ScriptUrl);
        var called = false;

        rig.Queue.AddDatabaseTask(server.ScriptUrl, "{\"a\":1}", () => called = true);
        Assert.True(called);
        DatabaseAccess.DoAddDatabaseTaskWithJSONFields(server.ScriptUrl, "{\"b\":2}");
        DatabaseAccess.DoAddDatabaseTaskWithFields("not an address", Fields(("n", "x")));
        DatabaseAccess.DoAddDatabaseTaskWithFields("ftp://127.0.0.1/records", Fields(("n", "y")));
        DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("n", "good")));
        rig.StepUntil(() => rig.Idle);

        Assert.Equal("good", Assert.Single(server.Received).Field("n"));
        Assert.Equal(2, rig.Lines.Count("-----Error------- DB task has obsolete payload type"));
        Assert.Contains("Adding DB task, script: " + server.ScriptUrl + "; payload: {\"a\":1}", rig.Lines.Texts);
        Assert.Contains("Adding DB task (JSON), script: " + server.ScriptUrl + "; payload: {\"b\":2}", rig.Lines.Texts);
        // A record that can never be posted is refused when it is queued, not tried.
        Assert.Contains(rig.Lines.Texts, t => t.Contains("is refused (not an http or https address: not an address)"));
        Assert.Contains(rig.Lines.Texts, t => t.Contains("is refused (not an http or https address: ftp://127.0.0.1/records)"));
        Assert.DoesNotContain(rig.Lines.Texts, t => t.StartsWith("Ran remote script: not an address"));
    }

    [Fact]
    public void CredentialsInTheScriptAddressStayOutOfTheLog()
    {
        using var server = new RecordScriptServer();
        var url = $"http://teacher:s3cret@127.0.0.1:{server.Port}/quillmere_db/game_log_db_quillmere.php";
        using var rig = new RecordQueueRig(url);

        DatabaseAccess.DoUpdateGameState("{}");
        rig.StepUntil(() => rig.Idle);

        Assert.Single(server.Received);
        Assert.Contains("Ran remote script: " + server.ScriptUrl + " with response code: 200", rig.Lines.Texts);
        Assert.DoesNotContain(rig.Lines.Texts, t => t.Contains("s3cret"));
    }

    [Fact]
    public void OneQueueLivesAcrossSceneLoadsAndKeepsPostingAfterItsObjectIsSwitchedOffAndOn()
    {
        using var server = new RecordScriptServer(answerDelay: TimeSpan.FromMilliseconds(30));
        using var rig = new RecordQueueRig(server.ScriptUrl);
        var first = rig.Queue;
        DatabaseAccess? second = null;
        rig.Engine.Scenes.Register("Again", _ => second = new SceneObject("Records").AddComponent<DatabaseAccess>());

        rig.Engine.Scenes.LoadNow("Again");
        rig.Engine.Step(Dt);
        Assert.False(first.IsDestroyed);
        Assert.NotNull(second);
        Assert.Same(first, DatabaseAccess.singleton);

        DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("n", "1")));
        DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("n", "2")));
        rig.StepUntil(() => rig.Queue.AwaitingAnswer);
        first.SceneObject.SetActive(false);
        rig.Engine.StepFrames(5, Dt);
        first.SceneObject.SetActive(true);
        rig.StepUntil(() => rig.Idle);

        Assert.Equal(new[] { "1", "2" }, server.Received.Select(p => p.Field("n")));
        Assert.Equal(0, second!.AttemptsStarted);
    }

    [Fact]
    public void WithoutALiveQueueEveryEntryPointDoesNothingAndLogsNothing()
    {
        // The instance that was live goes with its engine.
        new RecordQueueRig(DatabaseAccess.DefaultRemoteScriptURL).Dispose();

        using var capture = Log.Capture();
        DatabaseAccess.DoAddDatabaseTaskWithFields(DatabaseAccess.DefaultRemoteScriptURL, Fields(("a", "b")));
        DatabaseAccess.DoAddDatabaseTask(DatabaseAccess.DefaultRemoteScriptURL, "{}");
        DatabaseAccess.DoAddDatabaseTaskWithJSONFields(DatabaseAccess.DefaultRemoteScriptURL, "{}");
        DatabaseAccess.DoUpdateGameState("{}");
        DatabaseAccess.DoUpdateAnswersTable("{\"question\":\"q\"}");
        DatabaseAccess.DoUpdateTableWithJson("{\"userid\":\"u\"}");
        DatabaseAccess.DoUpdateTable(new { a = 1 }, "t", "u");
        Assert.Empty(capture.Texts);
    }

    [Fact]
    public void ARecordMadeBeforeTheNameWasKnownIsPostedWithTheNameKnownWhenItIsSent()
    {
        using var server = new RecordScriptServer();
        using var rig = new RecordQueueRig(server.ScriptUrl);
        var name = "";
        DatabaseAccess.UserNameSource = () => name;

        DatabaseAccess.DoUpdateGameState("{}");
        DatabaseAccess.DoAddDatabaseTaskWithFields(server.ScriptUrl, Fields(("userid", "Teacher's own"), ("n", "2")));
        name = "Ana";
        rig.StepUntil(() => rig.Idle);
        // No name known: the record goes as it is.
        name = "";
        DatabaseAccess.DoUpdateGameState("{}");
        rig.StepUntil(() => rig.Idle);

        Assert.Equal(new[] { "Ana", "Teacher's own", "" }, server.Received.Select(p => p.Field("userid")));
    }
}
