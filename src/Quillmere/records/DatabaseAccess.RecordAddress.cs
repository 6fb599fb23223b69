namespace Quillmere.Records;

public sealed partial class DatabaseAccess
{
    /// <summary>
    /// Changes the record address while the game runs (a class joined or left): records made from now on
    /// go to <paramref name="address"/>, while those already queued, or being sent, keep the address in
    /// force when they were queued, so a record never moves to another class. Main thread; false (and
    /// nothing changed) for an address that is not absolute http or https.
    /// </summary>
    public static bool PointNewRecordsAt(string address)
    {
        if (!RecordPost.TryParseAddress(address, out _)) return false;
        if (Live is { } queue) queue.PinQueuedRecords();
        remoteDBScriptURL = address;
        return true;
    }

    // The queued records addressed to "the record script" are given the address they would go to now.
    private void PinQueuedRecords()
    {
        if (task is { ToRecordScript: true }) task = Pinned(task);
        for (var i = 0; i < setAside.Count; i++)
            if (setAside[i].ToRecordScript) setAside[i] = Pinned(setAside[i]);
        if (taskQueue.Count > 0)
        {
            var pinned = taskQueue.Select(t => t.ToRecordScript ? Pinned(t) : t).ToList();
            taskQueue.Clear();
            foreach (var t in pinned) taskQueue.Enqueue(t);
        }
        KeepPending();
    }

    private static DatabaseTask Pinned(DatabaseTask t) => new(t.SendAddress, t.formFields, toRecordScript: false);
}
