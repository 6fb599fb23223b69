namespace Quillmere.Platform.Core;

/// <summary>
/// Reading the app's own data files (settings, kept records, the pages' storage) so that none can stop
/// the start: the size is checked before anything is read, so an absurdly large file is never read into
/// memory, and a file that is too large or cannot be understood is set aside (renamed ".unreadable",
/// replacing an older one) with a log line, so the next write starts afresh and the old text stays for
/// whoever wants to look at it. Thread-safe; each call works on the file as it is at that moment.
/// </summary>
public static class DataFile
{
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>
    /// The text of <paramref name="path"/> (UTF-8), or null when there is no such file, it cannot be
    /// opened (logged), or it is longer than <paramref name="maxBytes"/> (logged and set aside).
    /// </summary>
    /// <param name="what">How the log names the file, e.g. "Settings".</param>
    public static string? ReadText(string path, long maxBytes, string what)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > maxBytes)
            {
                SetAside(path, what, $"it is {info.Length} bytes long, more than the {maxBytes} it may be");
                return null;
            }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("{0}: {1} could not be read ({2})", what, path, e.Message);
            return null;
        }
    }

    /// <summary>Renames <paramref name="path"/> to its ".unreadable" name and logs why.</summary>
    public static void SetAside(string path, string what, string reason)
    {
        var aside = path + UnreadableSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning("{0}: {1} could not be used ({2}); it is kept as {3} and the game starts without it", what, path, reason, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("{0}: {1} could not be used ({2}) nor moved aside ({3})", what, path, reason, e.Message);
        }
    }
}
