using System.Collections;
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quillmere.Platform.Core;

/// <summary>
/// Lenient JSON for plain records (classes with a public parameterless constructor and public fields or
/// settable properties), as page messages need it. Reading: a key fills the member with exactly that
/// (case-sensitive) name; other keys are ignored; a missing key, or a value of the wrong kind for its
/// member (text for a number, a fraction or an out-of-range number for an integer, a non-finite
/// float), leaves the member as the constructor set it; JSON null sets a string, record, array, list or
/// nullable member to null. In an array a wrong-kind element becomes the element type's default, so
/// positions are kept. Member types read: string, bool, int, long, float, double, their nullable forms,
/// nested records, arrays and List&lt;T&gt; of those; members of other types are left alone. Only the text
/// as a whole can fail, with <see cref="JsonRecordException"/>. An unpaired surrogate, escaped ("\\ud800")
/// or not, reads as U+FFFD.
/// Writing emits public fields and readable properties in declaration order (base class first) with the
/// standard System.Text.Json escaping; non-finite floats are written as null.
/// Thread-safe; each type's member map is built once on first use and cached.
/// </summary>
public static class Json
{
    private const int MaxWriteDepth = 64;

    private static readonly ConcurrentDictionary<Type, JsonValueReader?> Readers = new();
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<JsonMember>> Members = new();
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    // A \uD800-\uDBFF escape not followed by a \uDC00-\uDFFF one, or the other way round, not itself
    // behind an escaping backslash.
    private static readonly Regex LoneSurrogateEscape = new(
        @"(?<=(?<!\\)(?:\\\\)*)(?:\\u[dD][89abAB][0-9a-fA-F]{2}(?!\\u[dD][c-fC-F][0-9a-fA-F]{2})|(?<!\\u[dD][89abAB][0-9a-fA-F]{2})\\u[dD][c-fC-F][0-9a-fA-F]{2})",
        RegexOptions.CultureInvariant);

    /// <summary>Reads <paramref name="text"/> into a new <typeparamref name="T"/>; throws <see cref="JsonRecordException"/> unless it is a JSON object.</summary>
    public static T Read<T>(string? text)
        where T : new()
    {
        if (text is null) throw new JsonRecordException("No JSON text.");
        try
        {
            using var document = JsonDocument.Parse(WellFormed(text), DocumentOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonRecordException("JSON text is a " + document.RootElement.ValueKind + ", not an object.");
            }
            var record = new T();
            Fill(record, document.RootElement);
            return record;
        }
        catch (JsonException e)
        {
            throw new JsonRecordException("Not valid JSON: " + e.Message, e);
        }
    }

    // Unpaired surrogates, as characters or as escapes, cannot be read as strings: they become U+FFFD.
    private static string WellFormed(string text)
    {
        var clean = text.IndexOf("\\u", StringComparison.Ordinal) >= 0 ? LoneSurrogateEscape.Replace(text, "\\ufffd") : text;
        for (var i = 0; i < clean.Length; i++)
        {
            if (!char.IsSurrogate(clean[i])) continue;
            if (char.IsHighSurrogate(clean[i]) && i + 1 < clean.Length && char.IsLowSurrogate(clean[i + 1]))
            {
                i++;
                continue;
            }
            var chars = clean.ToCharArray();
            for (var j = i; j < chars.Length; j++)
            {
                if (char.IsHighSurrogate(chars[j]) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1])) j++;
                else if (char.IsSurrogate(chars[j])) chars[j] = '\uFFFD';
            }
            return new string(chars);
        }
        return clean;
    }

    /// <summary>Like <see cref="Read{T}"/>, returning false (and null) instead of throwing.</summary>
    public static bool TryRead<T>(string? text, out T? record)
        where T : new()
    {
        try
        {
            record = Read<T>(text);
            return true;
        }
        catch (JsonRecordException)
        {
            record = default;
            return false;
        }
    }

    /// <summary>The JSON text of <paramref name="record"/> (any supported value: a record, a string, a number, a list...).</summary>
    public static string Write(object? record)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteValue(writer, record, 0);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static IReadOnlyList<JsonMember> MembersOf(Type type) => Members.GetOrAdd(type, JsonMember.Of);

    internal static object Fill(object record, JsonElement json)
    {
        var members = MembersOf(record.GetType());
        foreach (var property in json.EnumerateObject())
        {
            var member = FindMember(members, property.Name);
            if (member?.Set is null) continue;
            var reader = ReaderFor(member.Type);
            if (reader is not null && reader(property.Value, out var value)) member.Set(record, value);
        }
        return record;
    }

    private static JsonMember? FindMember(IReadOnlyList<JsonMember> members, string name)
    {
        // Records have a handful of members: a scan beats hashing here.
        foreach (var member in members)
        {
            if (member.Name == name) return member;
        }
        return null;
    }

    private static JsonValueReader? ReaderFor(Type type) => Readers.GetOrAdd(type, JsonReaders.Create);

    internal static bool ReadValue(Type type, JsonElement json, out object? value)
    {
        var reader = ReaderFor(type);
        if (reader is not null) return reader(json, out value);
        value = null;
        return false;
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > MaxWriteDepth) throw new JsonRecordException("Record nested too deeply (a reference cycle?).");
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case float f:
                if (float.IsFinite(f)) writer.WriteNumberValue(f);
                else writer.WriteNullValue();
                break;
            case double d:
                if (double.IsFinite(d)) writer.WriteNumberValue(d);
                else writer.WriteNullValue();
                break;
            case decimal m:
                writer.WriteNumberValue(m);
                break;
            case char c:
                writer.WriteStringValue(c.ToString());
                break;
            case Enum e:
                writer.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ulong u:
                writer.WriteNumberValue(u);
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    WriteValue(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items) WriteValue(writer, item, depth + 1);
                writer.WriteEndArray();
                break;
            default:
                WriteRecord(writer, value, depth);
                break;
        }
    }

    private static void WriteRecord(Utf8JsonWriter writer, object record, int depth)
    {
        writer.WriteStartObject();
        foreach (var member in MembersOf(record.GetType()))
        {
            if (member.Get is null) continue;
            object? value;
            try
            {
                value = member.Get(record);
            }
            catch (Exception e)
            {
                throw new JsonRecordException("Cannot read " + record.GetType().Name + "." + member.Name + ": " + e.Message, e);
            }
            writer.WritePropertyName(member.Name);
            WriteValue(writer, value, depth + 1);
        }
        writer.WriteEndObject();
    }
}
