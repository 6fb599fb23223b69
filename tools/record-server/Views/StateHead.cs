using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillmere.RecordServer.Views;

/// <summary>
/// Reads the chapter and page from the start of a saved state ({"page":"..","chapter":3,...}, as the
/// game's pages save it) without parsing the whole state, which may be large. Null when absent. Pure.
/// </summary>
public static partial class StateHead
{
    public static int? Chapter(string? head) =>
        head is not null && ChapterPattern().Match(head) is { Success: true } m &&
        int.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var chapter)
            ? chapter
            : null;

    public static string? Page(string? head)
    {
        if (head is null || PagePattern().Match(head) is not { Success: true } m)
        {
            return null;
        }

        try
        {
            return System.Text.Json.JsonSerializer.Deserialize<string>("\"" + m.Groups[1].Value + "\"");
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    [GeneratedRegex("""^\s*\{(?:[^{}]*?[,{\s])?"chapter"\s*:\s*(\d{1,6})""")]
    private static partial Regex ChapterPattern();

    [GeneratedRegex("""^\s*\{(?:[^{}]*?[,{\s])?"page"\s*:\s*"((?:[^"\\]|\\.){0,300})""")]
    private static partial Regex PagePattern();
}
