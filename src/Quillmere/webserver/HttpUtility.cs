using System.Text;

namespace Quillmere.WebServer;

/// <summary>
/// Percent-decoding of request paths and query arguments. "%XX" and "%uXXXX" escapes and raw characters
/// 0 to 255 are collected as bytes and the bytes are decoded as one text, so escapes and raw bytes together
/// form UTF-8. Stateless; callable from any thread.
/// </summary>
public static class HttpUtility
{
    public static string? UrlDecode(string? s) => UrlDecode(s, Encoding.UTF8);

    public static string? UrlDecode(string? s, Encoding e)
    {
        if (s == null) return null;
        if (s.IndexOf('%') < 0 && s.IndexOf('+') < 0) return s;

        var bytes = new List<byte>(s.Length);
        var n = s.Length;
        for (var i = 0; i < n; i++)
        {
            var ch = s[i];
            if (ch == '%' && i + 2 < n && s[i + 1] != '%')
            {
                int xchar;
                if (s[i + 1] == 'u' && i + 5 < n)
                {
                    xchar = GetChar(s, i + 2, 4);
                    if (xchar != -1)
                    {
                        WriteCharBytes(bytes, (char)xchar, e);
                        i += 5;
                    }
                    else
                    {
                        WriteCharBytes(bytes, '%', e);
                    }
                }
                else if ((xchar = GetChar(s, i + 1, 2)) != -1)
                {
                    WriteCharBytes(bytes, (char)xchar, e);
                    i += 2;
                }
                else
                {
                    WriteCharBytes(bytes, '%', e);
                }
                continue;
            }

            WriteCharBytes(bytes, ch == '+' ? ' ' : ch, e);
        }

        return e.GetString(bytes.ToArray());
    }

    /// <summary>Value of one hexadecimal digit byte, or -1.</summary>
    internal static int GetInt(byte b)
    {
        var c = (char)b;
        if (c >= '0' && c <= '9') return c - '0';
        if (c >= 'a' && c <= 'f') return c - 'a' + 10;
        if (c >= 'A' && c <= 'F') return c - 'A' + 10;
        return -1;
    }

    /// <summary>The hexadecimal number in <paramref name="length"/> characters from <paramref name="offset"/>, or -1.</summary>
    internal static int GetChar(string str, int offset, int length)
    {
        var val = 0;
        var end = length + offset;
        for (var i = offset; i < end; i++)
        {
            var c = str[i];
            if (c > 127) return -1;
            var current = GetInt((byte)c);
            if (current == -1) return -1;
            val = (val << 4) + current;
        }
        return val;
    }

    /// <summary>Adds a code up to 255 as that byte, a larger one as its bytes in <paramref name="e"/>.</summary>
    internal static void WriteCharBytes(List<byte> buf, char ch, Encoding e)
    {
        if (ch > 255)
        {
            buf.AddRange(e.GetBytes(new[] { ch }));
        }
        else
        {
            buf.Add((byte)ch);
        }
    }
}
