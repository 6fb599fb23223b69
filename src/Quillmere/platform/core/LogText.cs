using System.Text;

namespace Quillmere.Platform.Core;

/// <summary>
/// How a log line's text is written to the console and the file: a line break inside it starts an
/// indented continuation line (so no text can pass for a line of its own: real lines start with the
/// time), every other control character is written as \uXXXX, and a text longer than
/// <see cref="MaxLength"/> characters is cut, saying how long it was. Pure; any thread.
/// </summary>
public static class LogText
{
    /// <summary>The most characters of one line's text that are written.</summary>
    public const int MaxLength = 16 * 1024;

    public const string Continuation = "\n    ";

    public static string ForOutput(string text)
    {
        var cut = text.Length > MaxLength;
        var shown = cut ? text.AsSpan(0, MaxLength) : text.AsSpan();
        if (!cut && !NeedsEscaping(shown)) return text;
        var b = new StringBuilder(shown.Length + 32);
        for (var i = 0; i < shown.Length; i++)
        {
            var c = shown[i];
            if (c == '\r' && i + 1 < shown.Length && shown[i + 1] == '\n') continue;
            if (c is '\n' or '\r') b.Append(Continuation);
            else if (c == '\t') b.Append(c);
            else if (char.IsControl(c) || c is '\u2028' or '\u2029') b.Append("\\u").Append(((int)c).ToString("x4"));
            else b.Append(c);
        }
        if (cut) b.Append("... (").Append(text.Length).Append(" characters in all)");
        return b.ToString();
    }

    private static bool NeedsEscaping(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if ((char.IsControl(c) && c != '\t') || c is '\u2028' or '\u2029') return true;
        return false;
    }
}
