using System.Diagnostics;

using Quillmere.Platform.Core;
using Quillmere.Records;

namespace Quillmere.Tests.Records;

/// <summary>
/// An engine with a "Records" scene holding one <see cref="DatabaseAccess"/>, started and pointed at a
/// record script address. Frames run with a fixed step; while a post waits for its answer the frames
/// take no time, so engine time measures only the queue's own pauses.
/// </summary>
public sealed class RecordQueueRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string previousUrl = DatabaseAccess.remoteDBScriptURL;
    private readonly Func<string?> previousUserName = DatabaseAccess.UserNameSource;
    private readonly string? previousOutbox = DatabaseAccess.OutboxPath;

    /// <param name="outboxPath">The file that keeps undelivered records; null keeps them in memory.</param>
    public RecordQueueRig(string scriptUrl, string? outboxPath = null)
    {
        Assert.True(DatabaseAccess.SetRemoteScriptURL(scriptUrl));
        DatabaseAccess.OutboxPath = outboxPath;
        Engine = new Engine();
        Engine.Scenes.Register("Records", _ => Queue = new SceneObject("Records").AddComponent<DatabaseAccess>());
        Engine.Scenes.LoadNow("Records");
        Lines = Log.Capture();
        Engine.Step(Dt);
        Assert.Same(Queue, DatabaseAccess.singleton);
    }

    public Engine Engine { get; }

    public DatabaseAccess Queue { get; private set; } = null!;

    public LogCapture Lines { get; }

    /// <summary>Engine (unscaled) time at which each attempt was started, in order.</summary>
    public List<double> AttemptTimes { get; } = new();

    public bool Idle => !Queue.performingTask && Queue.taskQueue.Count == 0;

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a generous wall-clock limit.</summary>
    public void StepUntil(Func<bool> done, double timeoutSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < timeoutSeconds, "timed out waiting for the record queue");
            var waiting = Queue.AwaitingAnswer;
            if (waiting) Thread.Sleep(1);
            var before = Queue.AttemptsStarted;
            Engine.Step(waiting ? 0f : Dt);
            for (var i = before; i < Queue.AttemptsStarted; i++) AttemptTimes.Add(Engine.Time.UnscaledElapsed);
        }
    }

    public static List<DatabaseAccess.FormField> Fields(params (string Name, string? Value)[] fields) =>
        fields.Select(f => new DatabaseAccess.FormField(f.Name, f.Value)).ToList();

    public void Dispose()
    {
        Lines.Dispose();
        Engine.Dispose();
        DatabaseAccess.SetRemoteScriptURL(previousUrl);
        DatabaseAccess.UserNameSource = previousUserName;
        DatabaseAccess.OutboxPath = previousOutbox;
    }
}
