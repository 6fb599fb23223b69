using Quillmere.Platform.Core;

namespace Quillmere.Records;

/// <summary>
/// The record task queue: carries record form posts to the remote record script strictly one at a time,
/// in the order they were queued, and retries a failed post <see cref="MaxRetries"/> + 1 times,
/// <see cref="RetryWaitInterval"/> seconds apart. No record is dropped:
/// <list type="bullet">
/// <item>A post that fails because the server cannot be reached at all (no answer, or a "come back
/// later" status) is kept at the head of the queue after the quick retries and tried again every
/// <see cref="UnreachableRetryInterval"/> seconds, so a network outage loses nothing.</item>
/// <item>A record the server refuses for good (<see cref="RecordPost.IsRefusal"/>), or one over the
/// server's limits (<see cref="RecordLimits"/>, checked when it is queued and before each post, so it is
/// never sent), is moved to the refused records (<see cref="RefusedRecords"/>) at once, and the queue
/// goes on.</item>
/// <item>A post that still fails otherwise after its tries is set aside for this run: it stays in the
/// outbox, is tried again at the next start, and the queue goes on behind it.</item>
/// </list>
/// Every outcome is logged; callers are never told.
/// <para>
/// Timing: the first instance to start becomes <see cref="singleton"/> and survives scene loads; later
/// copies stay idle. Queueing, the per-frame step and the handling of each answer run on the main thread;
/// the HTTP request itself runs on the thread pool and is polled once per frame. The next task starts in
/// the frame after the previous one finished. Retry pauses count unscaled time, so a paused game does
/// not hold records back.
/// </para>
/// <para>
/// With <see cref="OutboxPath"/> set, the records not yet delivered (set aside, queued, or being sent)
/// are also kept in that file: the live instance queues them again when it starts, ahead of anything new,
/// so records still waiting when the app ends are sent at its next start. The refused records are kept
/// in <see cref="RefusedRecords.FileName"/> beside it. Without it the queue lives in memory only and a
/// refused record is only logged.
/// </para>
/// </summary>
public sealed partial class DatabaseAccess : Component
{
    /// <summary>A failed attempt is retried while <see cref="retries"/> is at most this value.</summary>
    public const int MaxRetries = 3;

    /// <summary>Pause in seconds between a failed attempt and its retry.</summary>
    public const float RetryWaitInterval = 3.0f;

    /// <summary>Pause in seconds between attempts once the quick retries to an unreachable server are used up.</summary>
    public const float UnreachableRetryInterval = 30f;

    /// <summary>The live instance that the class-wide entry points use; null until one has started.</summary>
    internal static DatabaseAccess? singleton;

    /// <summary>
    /// The file that keeps undelivered records across runs; read when the live instance starts. Null keeps
    /// the queue in memory only.
    /// </summary>
    public static string? OutboxPath { get; set; }

    internal readonly Queue<DatabaseTask> taskQueue = new();
    internal bool performingTask;
    internal DatabaseTask? task;
    internal bool retry;
    internal int retries;

    private RecordOutbox? outbox;
    private RefusedRecords? refused;

    /// <summary>Records that failed their tries in this run: kept in the outbox, tried again at the next start.</summary>
    private readonly List<DatabaseTask> setAside = new();
    private RecordPost? inFlight;
    private string sentTo = "";
    private float pauseLeft;
    private bool pausing;

    /// <summary>Attempts started by this instance; lets tests see each attempt as it begins.</summary>
    internal int AttemptsStarted { get; private set; }

    /// <summary>A post has been sent and its answer is not yet handled.</summary>
    internal bool AwaitingAnswer => inFlight != null;

    /// <summary>The live instance, or null when none has started or it has been destroyed.</summary>
    internal static DatabaseAccess? Live => singleton is { IsDestroyed: false } s && !s.SceneObject.IsDestroyed ? s : null;

    /// <summary>Number of tasks waiting behind the one being performed.</summary>
    public int WaitingTaskCount => taskQueue.Count;

    /// <summary>A callable that says a task was queued (not that it was sent).</summary>
    public delegate void QueuedTaskCallback();

    /// <summary>Queues a form post on the live instance; does nothing when none is live.</summary>
    public static void DoAddDatabaseTaskWithFields(string remoteScript, List<FormField> fields) =>
        Live?.AddDatabaseTaskWithFields(remoteScript, fields);

    /// <summary>Queues an obsolete JSON task on the live instance; it is never sent.</summary>
    public static void DoAddDatabaseTask(string remoteScript, string payload) =>
        Live?.AddDatabaseTask(remoteScript, payload, null);

    /// <summary>Queues an obsolete JSON-fields task on the live instance; it is never sent.</summary>
    public static void DoAddDatabaseTaskWithJSONFields(string remoteScript, string payload) =>
        Live?.AddDatabaseTaskWithJSONFields(remoteScript, payload, null);

    /// <summary>Writes a line from the pages to the log.</summary>
    public static void DoLogFromWeb(string? logmsg) => Log.Info("DB Access: {0}", logmsg);

    public void AddDatabaseTaskWithFields(string remoteScript, List<FormField>? fields)
    {
        Log.Info("Adding DB task (fields), script: {0}", RecordPost.DisplayAddress(remoteScript));
        LogQueueState();
        // A copy, so a caller that reuses its list cannot change a queued record.
        var record = fields == null ? new List<FormField>() : new List<FormField>(fields);
        // A post cut off mid-way is sent again; its id lets the record server keep it once.
        if (!record.Exists(f => f.name == RecordIdField)) record.Add(new FormField(RecordIdField, Guid.NewGuid().ToString("N")));
        var queued = new DatabaseTask(remoteScript, record, toRecordScript: remoteScript == remoteDBScriptURL);
        if (WhyRefused(queued) is { } reason)
        {
            Refuse(queued, reason);
            return;
        }
        taskQueue.Enqueue(queued);
        KeepPending();
    }

    /// <summary>The form field that names each record uniquely; record scripts that do not know it ignore it.</summary>
    public const string RecordIdField = "record_id";

    public void AddDatabaseTask(string remoteScript, string payload, QueuedTaskCallback? callback)
    {
        Log.Info("Adding DB task, script: {0}; payload: {1}", RecordPost.DisplayAddress(remoteScript), payload);
        LogQueueState();
        taskQueue.Enqueue(new DatabaseTask(remoteScript, payload, DatabaseTask.PayloadType.JSON));
        callback?.Invoke();
    }

    public void AddDatabaseTaskWithJSONFields(string remoteScript, string payload, QueuedTaskCallback? callback)
    {
        Log.Info("Adding DB task (JSON), script: {0}; payload: {1}", RecordPost.DisplayAddress(remoteScript), payload);
        LogQueueState();
        taskQueue.Enqueue(new DatabaseTask(remoteScript, payload, DatabaseTask.PayloadType.JSONFields));
        callback?.Invoke();
    }

    protected internal override void OnStarted()
    {
        if (Live != null) return;
        singleton = this;
        SceneObject.KeepAcrossLoads();
        if (OutboxPath == null) return;
        outbox = new RecordOutbox(OutboxPath);
        refused = new RefusedRecords(RefusedRecords.BesideOutbox(OutboxPath));
        var kept = outbox.Load();
        if (kept.Count == 0) return;
        Log.Info("Records: {0} record(s) not sent when the app last ran are queued again", kept.Count);
        // Kept by a run that did not check them: one the server would refuse must not hold up the rest.
        var refusedAny = false;
        foreach (var record in kept)
        {
            if (WhyRefused(record) is { } reason)
            {
                Refuse(record, reason, keepPending: false);
                refusedAny = true;
            }
            else
            {
                taskQueue.Enqueue(record);
            }
        }
        if (refusedAny) KeepPending();
    }

    /// <summary>Why a record can never be delivered as it is (a bad address, or over the server's limits), or null.</summary>
    private static string? WhyRefused(DatabaseTask record) =>
        !RecordPost.TryParseAddress(record.SendAddress, out _) ? "not an http or https address: " + RecordPost.DisplayAddress(record.SendAddress)
        : RecordLimits.WhyRefused(WithKnownUserName(record.formFields));

    /// <summary>Moves a record that will never be delivered as it is to the refused records, and logs why.</summary>
    private void Refuse(DatabaseTask record, string reason, bool keepPending = true)
    {
        var id = record.formFields.FirstOrDefault(f => f.name == RecordIdField)?.value ?? "";
        if (refused == null)
        {
            Log.Error("Records: record {0} is refused ({1}); without an outbox it is not kept", id, reason);
        }
        else if (refused.Add(record, reason))
        {
            Log.Error("Records: record {0} is refused ({1}); it is kept in {2}", id, reason, refused.Path);
        }
        else
        {
            // Not kept anywhere else: it stays in the outbox and is checked again at the next start.
            Log.Error("Records: record {0} is refused ({1}); it stays in the outbox", id, reason);
            setAside.Add(record);
        }
        if (keepPending) KeepPending();
    }

    protected internal override void OnDestroyed()
    {
        if (singleton == this) singleton = null;
    }

    protected internal override void OnUpdate()
    {
        if (retry)
        {
            retry = false;
            retries++;
            PerformTask();
            return;
        }
        if (performingTask)
        {
            WaitForAnswer();
            return;
        }
        if (taskQueue.Count == 0) return;
        task = taskQueue.Dequeue();
        performingTask = true;
        PerformTask();
    }

    private void LogQueueState()
    {
        Log.Info("Performing task = {0}", performingTask ? "True" : "False");
        Log.Info("# of tasks waiting = {0}", taskQueue.Count);
    }

    private void PerformTask()
    {
        if (task == null || task.payloadType != DatabaseTask.PayloadType.FormFields)
        {
            Log.Error("-----Error------- DB task has obsolete payload type");
            FinishTask();
            return;
        }
        // The address, or the name filled in now, may have changed since it was queued.
        if (WhyRefused(task) is { } reason)
        {
            RefuseTask(reason);
            return;
        }
        AttemptsStarted++;
        sentTo = task.SendAddress;
        inFlight = RecordPost.Start(sentTo, WithKnownUserName(task.formFields));
    }

    /// <summary>
    /// The fields to post, with an empty "userid" filled from the name the app knows now: a record made
    /// before the pages gave the name (or kept from a run that had not heard it yet) still names the player.
    /// </summary>
    private static List<FormField> WithKnownUserName(List<FormField> fields)
    {
        var index = fields.FindIndex(f => f.name == "userid" && string.IsNullOrEmpty(f.value));
        if (index < 0) return fields;
        var known = UserNameSource();
        if (string.IsNullOrEmpty(known)) return fields;
        var filled = new List<FormField>(fields);
        filled[index] = new FormField("userid", known);
        return filled;
    }

    /// <summary>Handles a finished attempt, or counts down the pause before the next one.</summary>
    private void WaitForAnswer()
    {
        if (pausing)
        {
            pauseLeft -= Engine.Time.UnscaledDeltaTime;
            if (pauseLeft > 0f) return;
            pausing = false;
            retry = true;
            return;
        }
        if (inFlight == null || !inFlight.IsCompleted) return;
        var outcome = inFlight.Outcome;
        inFlight = null;
        var address = RecordPost.DisplayAddress(sentTo);
        if (outcome.Succeeded)
        {
            Log.Info("Ran remote script: {0} with response code: {1}", address, outcome.StatusCode);
            FinishTask();
            return;
        }
        Log.Warning("Ran remote script: {0} with error: {1}", address, outcome.Error);
        if (outcome.IsRefused)
        {
            RefuseTask("the record server answered " + outcome.Error);
        }
        else if (retries <= MaxRetries)
        {
            Pause(RetryWaitInterval);
        }
        else if (outcome.Unreachable)
        {
            Log.Warning("Record server not reachable; keeping the record and trying again in {0} seconds", UnreachableRetryInterval);
            Pause(UnreachableRetryInterval);
        }
        else
        {
            Log.Error("Reached maximum number of retries without success; the record is kept and tried again at the next start");
            setAside.Add(task!);
            FinishTask();
        }
    }

    private void RefuseTask(string reason)
    {
        var record = task!;
        task = null;
        Refuse(record, reason, keepPending: false);
        FinishTask();
    }

    private void Pause(float seconds)
    {
        pausing = true;
        pauseLeft = seconds;
    }

    private void FinishTask()
    {
        retries = 0;
        performingTask = false;
        var finished = task;
        task = null;
        if (finished?.payloadType != DatabaseTask.PayloadType.JSON && finished?.payloadType != DatabaseTask.PayloadType.JSONFields) KeepPending();
    }

    /// <summary>Writes the undelivered records (those set aside, then the one being sent, then the queue) to the outbox, when there is one.</summary>
    private void KeepPending()
    {
        if (outbox == null) return;
        var pending = task == null ? taskQueue : taskQueue.Prepend(task);
        outbox.Save(setAside.Concat(pending));
    }
}
