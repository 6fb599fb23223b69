using System.Text.Json;

namespace Quillmere.Records;

/// <summary>
/// Reads a page's record message leniently into its top-level values as text: a string value as it
/// stands, a JSON null as null, and any other value (a number, true/false, an object or array) as its
/// JSON text, so a page that sends "tries": 3 still has its answer kept. For a key given twice the last
/// one counts. Pure and thread-safe.
/// </summary>
internal static class RecordMessage
{
    public static bool TryRead(string? text, out IReadOnlyDictionary<string, string?> values)
    {
        values = new Dictionary<string, string?>();
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            var read = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                read[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Null => null,
                    _ => property.Value.GetRawText(),
                };
            }
            values = read;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
