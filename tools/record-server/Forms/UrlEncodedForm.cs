using System.Text;

using Microsoft.Extensions.Primitives;

namespace Quillmere.RecordServer.Forms;

/// <summary>
/// Reads an application/x-www-form-urlencoded body as browsers and the game write it: '&amp;' between
/// fields, '=' between name and value, '+' for a space, %XX for a byte; the bytes are UTF-8, and bytes that
/// are not become U+FFFD. A '%' without two hex digits stays as it is. Unlike the framework's reader it
/// keeps U+0000 (a student may type anything; the store decides how to keep it). Pure apart from reading.
/// </summary>
public static class UrlEncodedForm
{
    public const int MaxFields = 1024;

    /// <summary>Reads the whole body (the server's body limit applies) and parses it.</summary>
    public static async Task<Dictionary<string, StringValues>> ReadAsync(Stream body, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        await body.CopyToAsync(buffer, cancel);
        return Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    public static Dictionary<string, StringValues> Parse(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.Ordinal);
        var count = 0;
        while (body.Length > 0)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            body = end < 0 ? [] : body[(end + 1)..];
            if (pair.Length == 0)
            {
                continue;
            }

            if (++count > MaxFields)
            {
                throw new InvalidDataException("more than " + MaxFields + " fields");
            }

            var equals = pair.IndexOf((byte)'=');
            var name = Decode(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Decode(pair[(equals + 1)..]);
            fields[name] = fields.TryGetValue(name, out var existing) ? StringValues.Concat(existing, value) : new StringValues(value);
        }

        return fields;
    }

    private static string Decode(ReadOnlySpan<byte> text)
    {
        var bytes = new byte[text.Length];
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var b = text[i];
            if (b == '+')
            {
                bytes[n++] = (byte)' ';
            }
            else if (b == '%' && i + 2 < text.Length && Hex(text[i + 1]) is >= 0 and var high && Hex(text[i + 2]) is >= 0 and var low)
            {
                bytes[n++] = (byte)(high * 16 + low);
                i += 2;
            }
            else
            {
                bytes[n++] = b;
            }
        }

        return Encoding.UTF8.GetString(bytes, 0, n);
    }

    private static int Hex(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
