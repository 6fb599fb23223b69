using System.Text;

namespace Quillmere.Records;

/// <summary>
/// Writes form fields as an application/x-www-form-urlencoded body from UTF-8 text, the way browsers
/// send forms: letters, digits and "*-._" stay, a space becomes "+", every other byte is "%XX". Text
/// that is not valid UTF-16 (a lone surrogate from a page) is sent with U+FFFD in its place rather than
/// failing. Pure and thread-safe.
/// </summary>
internal static class FormEncoding
{
    private static readonly UTF8Encoding Utf8 = new(false, false);

    public static byte[] Encode(IReadOnlyList<DatabaseAccess.FormField> fields)
    {
        var body = new StringBuilder();
        foreach (var field in fields)
        {
            if (body.Length > 0) body.Append('&');
            Append(body, field.name);
            body.Append('=');
            Append(body, field.value);
        }
        return Encoding.ASCII.GetBytes(body.ToString());
    }

    private static void Append(StringBuilder body, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var b in Utf8.GetBytes(text))
        {
            if (b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
                or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_')
                body.Append((char)b);
            else if (b == (byte)' ')
                body.Append('+');
            else
                body.Append('%').Append(b.ToString("X2"));
        }
    }
}
