namespace Quillmere.RecordServer.Storage;

/// <summary>
/// Everything the store holds, read in one transaction so the three lists agree with each other.
/// Each list is in arrival order (oldest first); <see cref="States"/> is the full history of saves.
/// </summary>
public sealed record RecordSnapshot(
    IReadOnlyList<StoredState> States,
    IReadOnlyList<StoredAnswer> Answers,
    IReadOnlyList<StoredTableData> TableData)
{
    /// <summary>The newest save of each player, keyed by user id (arrival order decides, not clocks).</summary>
    public IReadOnlyDictionary<string, StoredState> LatestStates()
    {
        var latest = new Dictionary<string, StoredState>(StringComparer.Ordinal);
        foreach (var state in States)
        {
            latest[state.UserId] = state;
        }

        return latest;
    }
}
