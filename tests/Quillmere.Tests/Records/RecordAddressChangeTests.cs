using Quillmere.Records;

namespace Quillmere.Tests.Records;

/// <summary>The record address changed while the game runs (a class joined or left), with records still on their way.</summary>
[Collection(EngineCollection.Name)]
public sealed class RecordAddressChangeTests : IDisposable
{
    private readonly string outboxPath = Path.Combine(Path.GetTempPath(), "quillmere-pin-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(outboxPath);

    [Fact]
    public void RecordsQueuedBeforeTheChangeKeepTheirAddressAndLaterOnesGoToTheNewOne()
    {
        // The old class's server refuses the first attempt, so both early records are still waiting at the change.
        using var oldClass = new RecordScriptServer((_, n) => (n == 0 ? 503 : 200, null));
        using var newClass = new RecordScriptServer();
        using var rig = new RecordQueueRig(oldClass.ScriptUrl, outboxPath);
        DatabaseAccess.DoUpdateGameState("{\"n\":1}");
        DatabaseAccess.DoUpdateGameState("{\"n\":2}");
        rig.StepUntil(() => rig.Queue.AttemptsStarted >= 1 && !rig.Queue.AwaitingAnswer);

        Assert.True(DatabaseAccess.PointNewRecordsAt(newClass.ScriptUrl));
        // What is kept for the next start says where each record goes, too.
        Assert.All(new RecordOutbox(outboxPath).Load(), t => Assert.Equal((oldClass.ScriptUrl, false), (t.RemoteScriptURL, t.ToRecordScript)));
        DatabaseAccess.DoUpdateGameState("{\"n\":3}");
        rig.StepUntil(() => rig.Idle);

        Assert.Equal(new[] { "{\"n\":1}", "{\"n\":1}", "{\"n\":2}" }, oldClass.Received.Select(p => p.Field("jsondata")));
        Assert.Equal("{\"n\":3}", Assert.Single(newClass.Received).Field("jsondata"));
        Assert.False(DatabaseAccess.PointNewRecordsAt("not an address"));
        Assert.Equal(newClass.ScriptUrl, DatabaseAccess.remoteDBScriptURL);
    }
}
