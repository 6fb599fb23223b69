using System.Text;

namespace Quillmere.Records;

/// <summary>
/// The record server's limits, checked before a record is queued and again before it is posted, so a
/// record the server would refuse for its size is never sent. Over a limit the whole record is refused,
/// never cut: a saved state or table data cut short is no longer JSON, and an answer cut short is not
/// what the student wrote. Sizes are UTF-8 bytes as the server counts them (a lone surrogate counts as
/// the U+FFFD it is sent as); the post is the form as encoded. Pure and thread-safe.
/// </summary>
internal static class RecordLimits
{
    /// <summary>The longest post the record server reads.</summary>
    public const int MaxPostBytes = 4 * 1024 * 1024;

    /// <summary>The longest saved state ("jsondata") or table data ("data").</summary>
    public const int MaxDataFieldBytes = 1024 * 1024;

    /// <summary>The longest value of any other field.</summary>
    public const int MaxTextFieldBytes = 16 * 1024;

    private static readonly UTF8Encoding Utf8 = new(false, false);

    public static int LimitFor(string field) => field is "jsondata" or "data" ? MaxDataFieldBytes : MaxTextFieldBytes;

    /// <summary>Why the server would refuse <paramref name="fields"/> for their size, or null when it would not.</summary>
    public static string? WhyRefused(IReadOnlyList<DatabaseAccess.FormField> fields)
    {
        foreach (var field in fields)
        {
            if (field.value == null) continue;
            var limit = LimitFor(field.name);
            // No field can be over its limit in bytes unless it is over a third of it in characters.
            if (field.value.Length * 3L <= limit) continue;
            var bytes = Utf8.GetByteCount(field.value);
            if (bytes > limit) return $"field \"{field.name}\" is {bytes} bytes, more than the {limit / 1024} KiB the record server takes";
        }
        var post = FormEncoding.Encode(fields).Length;
        return post > MaxPostBytes ? $"the record is {post} bytes, more than the {MaxPostBytes / (1024 * 1024)} MiB the record server takes" : null;
    }
}
