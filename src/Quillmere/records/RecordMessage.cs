using System.Text;
using System.Text.Json;

namespace Quillmere.Records;

/// <summary>
/// Reads a page's record message leniently into its top-level values as text: a string value as it
/// stands, a JSON null as null, and any other value (a number, true/false, an object or array) as its
/// JSON text, so a page that sends "tries": 3 still has its answer kept. For a key given twice the last
/// one counts. A string holding a lone surrogate escape (which the JSON reader refuses to decode) is
/// read as it stands, and the form encoder sends U+FFFD for it. Pure and thread-safe.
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
                    JsonValueKind.String => ReadString(property.Value),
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

    private static string? ReadString(JsonElement value)
    {
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return Unescape(value.GetRawText());
        }
    }

    /// <summary>Decodes a JSON string literal (already checked by the parser) code unit by code unit.</summary>
    private static string Unescape(string literal)
    {
        var text = new StringBuilder(literal.Length);
        for (var i = 1; i < literal.Length - 1; i++)
        {
            var c = literal[i];
            if (c != '\\')
            {
                text.Append(c);
                continue;
            }
            c = literal[++i];
            text.Append(c switch
            {
                'b' => '\b',
                'f' => '\f',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                'u' => (char)Convert.ToUInt16(literal.Substring(i + 1, 4), 16),
                _ => c,
            });
            if (c == 'u') i += 4;
        }
        return text.ToString();
    }
}
