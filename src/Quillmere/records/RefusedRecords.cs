using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

using Quillmere.Platform.Core;

namespace Quillmere.Records;

/// <summary>
/// The records that will never be delivered as they are (the record server refused them, or they are
/// over its limits), kept in a file beside the outbox so that a teacher can still see what the student
/// wrote. Each refusal is appended: the list is read, the record added with its reason and time, and the
/// list written through a temporary file and a rename. The file is kept under <see cref="MaxFileBytes"/>:
/// the oldest records give way first, each logged; a value too large for the file on its own is kept
/// only by its start and its length, and logged. A file that cannot be read is set aside and a new
/// one begun. Main thread only.
/// </summary>
public sealed class RefusedRecords
{
    public const string FileName = "records-refused.json";

    /// <summary>The largest the file grows to.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>How much of a value too large for the file is kept.</summary>
    private const int KeptStartChars = 16 * 1024;

    // The file is for people to read: the students' own letters stay as they are, not \u escapes.
    private static readonly RefusedJson Writing = new(new JsonSerializerOptions
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    });

    public RefusedRecords(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>The refused file kept beside <paramref name="outboxPath"/>.</summary>
    public static string BesideOutbox(string outboxPath) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(outboxPath))!, FileName);

    /// <summary>The records kept so far, oldest first; empty when there is no file or it cannot be read.</summary>
    public List<RefusedRecord> Read()
    {
        // Twice the bound: a single record whose escapes made it larger than the bound is still read.
        var text = DataFile.ReadText(Path, 2L * MaxFileBytes, "Refused records");
        if (text == null) return new();
        try
        {
            return (JsonSerializer.Deserialize(text, RefusedJson.Default.ListRefusedRecord) ?? new()).Where(r => r != null).ToList();
        }
        catch (JsonException e)
        {
            DataFile.SetAside(Path, "Refused records", "not a list of records: " + e.Message);
            return new();
        }
    }

    /// <summary>Adds <paramref name="task"/> with <paramref name="reason"/>; false when the file could not be written.</summary>
    public bool Add(DatabaseAccess.DatabaseTask task, string reason)
    {
        var record = new RefusedRecord(
            task.SendAddress,
            task.formFields.Select(f => new RefusedField(f.name, f.value)).ToList(),
            reason,
            DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture));
        if (SizeOf(record) > MaxFileBytes) record = Shortened(record);
        var kept = Read();
        kept.Add(record);
        var text = JsonSerializer.Serialize(kept, Writing.ListRefusedRecord);
        while (Encoding.UTF8.GetByteCount(text) > MaxFileBytes && kept.Count > 1)
        {
            var oldest = kept[0];
            kept.RemoveAt(0);
            Log.Warning("Refused records: the oldest kept record ({0}, refused {1}) gives way to keep {2} under {3} MiB",
                oldest.Fields?.FirstOrDefault(f => f?.Name == DatabaseAccess.RecordIdField)?.Value ?? "no id", oldest.RefusedAt, Path, MaxFileBytes / (1024 * 1024));
            text = JsonSerializer.Serialize(kept, Writing.ListRefusedRecord);
        }
        var temporary = Path + ".writing";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            File.WriteAllText(temporary, text);
            File.Move(temporary, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Refused records: could not keep the refused record in {0}: {1}", Path, e.Message);
            return false;
        }
    }

    private static long SizeOf(RefusedRecord record) =>
        record.Fields!.Sum(f => (long)Encoding.UTF8.GetByteCount(f.Value ?? "") + Encoding.UTF8.GetByteCount(f.Name ?? "")) + 1024;

    private static RefusedRecord Shortened(RefusedRecord record)
    {
        var fields = record.Fields!.Select(f =>
        {
            if (f.Value is not { Length: > KeptStartChars } value) return f;
            Log.Warning("Refused records: field \"{0}\" ({1} characters) is too large to keep; only its first {2} characters are kept", f.Name, value.Length, KeptStartChars);
            return new RefusedField(f.Name, value[..KeptStartChars], value.Length);
        }).ToList();
        return record with { Fields = fields };
    }
}

/// <summary>One field of a refused record; <see cref="FullLength"/> is set only when just the value's start is kept.</summary>
public sealed record RefusedField(string? Name, string? Value, int? FullLength = null);

/// <summary>A refused record: where it was going, its fields, why it was refused and when (UTC).</summary>
public sealed record RefusedRecord(string? Url, List<RefusedField>? Fields, string? Reason, string? RefusedAt);

[JsonSerializable(typeof(List<RefusedRecord>))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
internal sealed partial class RefusedJson : JsonSerializerContext
{
}
