using System.Globalization;
using System.Text;

namespace Quillmere.RecordServer.Views;

/// <summary>
/// The Content-Disposition of a download (RFC 6266): the file name in UTF-8, percent-encoded, as
/// <c>filename*</c>, beside an ASCII <c>filename</c> for clients that know only that. Pure.
/// </summary>
public static class Attachment
{
    private const int MaxNameElements = 40;

    public static string Header(string fileName) =>
        "attachment; filename=\"" + AsciiFallback(fileName) + "\"; filename*=UTF-8''" + Uri.EscapeDataString(fileName);

    /// <summary>
    /// A player's name as part of a file name: letters, digits and symbols (an emoji, with its skin tone and
    /// joiners) kept, anything else (spaces, dots, slashes, quotes, controls) one dash; at most 40
    /// characters as a reader counts them.
    /// </summary>
    public static string NamePart(string name, string fallback)
    {
        var text = new StringBuilder();
        foreach (var rune in name.EnumerateRunes())
        {
            var keep = Rune.IsLetterOrDigit(rune) || rune.Value == 0x200D || Rune.GetUnicodeCategory(rune) is UnicodeCategory.OtherSymbol
                or UnicodeCategory.ModifierSymbol or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            if (keep)
            {
                text.Append(rune.ToString());
            }
            else if (text.Length > 0 && text[^1] != '-')
            {
                text.Append('-');
            }
        }

        var part = text.ToString().TrimEnd('-');
        var elements = new StringInfo(part);
        if (elements.LengthInTextElements > MaxNameElements)
        {
            part = elements.SubstringByTextElements(0, MaxNameElements).TrimEnd('-');
        }

        return part.Length == 0 ? fallback : part;
    }

    /// <summary>
    /// The name in ASCII: the accented Latin letters as their plain ones ("Zoë" becomes "Zoe"), anything
    /// else outside ASCII letters, digits, dots and underscores a dash. (The server runs without culture
    /// data, so this is a table rather than Unicode decomposition.)
    /// </summary>
    public static string AsciiFallback(string fileName)
    {
        var text = new StringBuilder();
        foreach (var c in fileName)
        {
            var plain = Accented.IndexOf(c, StringComparison.Ordinal) is var i and >= 0 ? Plain[i] : c;
            if (char.IsAsciiLetterOrDigit(plain) || plain is '.' or '_')
            {
                text.Append(plain);
            }
            else if (text.Length > 0 && text[^1] != '-')
            {
                text.Append('-');
            }
        }

        return text.ToString().Replace("-.", ".", StringComparison.Ordinal).Trim('-');
    }

    private const string Accented = "ÀÁÂÃÄÅÇÈÉÊËÌÍÎÏÑÒÓÔÕÖØÙÚÛÜÝàáâãäåçèéêëìíîïñòóôõöøùúûüýÿĀāĂăĄąĆćČčĎďĒēĖėĘęĚěĞğĪīĮįİıĶķĹĺĻļĽľŁłŃńŅņŇňŌōŐőŔŕŘřŚśŞşŠšŢţŤťŪūŮůŰűŲųŹźŻżŽž";
    private const string Plain = "AAAAAACEEEEIIIINOOOOOOUUUUYaaaaaaceeeeiiiinoooooouuuuyyAaAaAaCcCcDdEeEeEeEeGgIiIiIiKkLlLlLlLlNnNnNnOoOoRrRrSsSsSsTtTtUuUuUuUuZzZzZz";
}
