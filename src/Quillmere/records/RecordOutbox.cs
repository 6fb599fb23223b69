using System.Text.Json;
using System.Text.Json.Serialization;

using Quillmere.Platform.Core;

namespace Quillmere.Records;

/// <summary>
/// The records not yet delivered, kept in a file so that records still queued or in flight when the app
/// ends are sent at its next start. The whole list is rewritten on every change, through a temporary
/// file and a rename, so a crash mid-write leaves the previous list whole. A file that cannot be read,
/// or is larger than <see cref="MaxFileBytes"/>, is moved aside (".unreadable") rather than overwritten, and a file that cannot be written leaves the queue
/// working in memory; both are logged once. Main thread only.
/// </summary>
public sealed class RecordOutbox
{
    private bool writeFailureLogged;

    public RecordOutbox(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// The largest outbox read at start: far more than weeks of records kept offline, far less than
    /// would stop the game. A larger file is set aside unread.
    /// </summary>
    public const long MaxFileBytes = 128L * 1024 * 1024;

    /// <summary>The records kept by an earlier run, oldest first; empty when there are none.</summary>
    public List<DatabaseAccess.DatabaseTask> Load()
    {
        var text = DataFile.ReadText(Path, MaxFileBytes, "Records");
        if (text == null) return new();
        try
        {
            var entries = JsonSerializer.Deserialize(text, OutboxJson.Default.ListKeptRecord) ?? new();
            // Entries without an address or fields, and fields without a name, cannot be posted: skipped.
            return entries
                .Where(e => e is { Url: not null, Fields: not null })
                .Select(e => new DatabaseAccess.DatabaseTask(
                    e.Url!,
                    e.Fields!.Where(f => f is { Name: not null }).Select(f => new DatabaseAccess.FormField(f.Name!, f.Value)).ToList(),
                    e.RecordScript ?? AddressedToRecordScript(e.Url!)))
                .ToList();
        }
        catch (JsonException e)
        {
            DataFile.SetAside(Path, "Records", "it is not a list of records: " + e.Message);
            return new();
        }
    }

    /// <summary>Lists kept before records said where they go: one posted to the record script's path was a record.</summary>
    private static bool AddressedToRecordScript(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.AbsolutePath == DatabaseAccess.RemoteScriptPath;

    /// <summary>Replaces the kept list with <paramref name="pending"/> (form posts only; the obsolete kinds are never sent).</summary>
    public void Save(IEnumerable<DatabaseAccess.DatabaseTask> pending)
    {
        var entries = pending
            .Where(t => t.payloadType == DatabaseAccess.DatabaseTask.PayloadType.FormFields)
            .Select(t => new KeptRecord(t.RemoteScriptURL, t.formFields.Select(f => new KeptField(f.name, f.value)).ToList(), t.ToRecordScript))
            .ToList();
        var temporary = Path + ".writing";
        try
        {
            if (entries.Count == 0)
            {
                File.Delete(Path);
            }
            else
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                File.WriteAllText(temporary, JsonSerializer.Serialize(entries, OutboxJson.Default.ListKeptRecord));
                File.Move(temporary, Path, overwrite: true);
            }
            writeFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (writeFailureLogged) return;
            writeFailureLogged = true;
            Log.Warning("Records: could not keep the unsent records in {0} ({1}); they are kept in memory only", Path, e.Message);
        }
    }
}

internal sealed record KeptField(string? Name, string? Value);

/// <summary>A kept record; <see cref="RecordScript"/> is missing in lists written before it existed.</summary>
internal sealed record KeptRecord(string? Url, List<KeptField>? Fields, bool? RecordScript = null);

[JsonSerializable(typeof(List<KeptRecord>))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class OutboxJson : JsonSerializerContext
{
}
