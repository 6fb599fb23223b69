namespace Quillmere.Platform.Assets;

/// <summary>Checks and normalises asset paths and archive entry names; pure functions, any thread.</summary>
internal static class AssetPath
{
    /// <summary>
    /// Normalises a lookup path: one leading '/' names the root, empty and "." segments are dropped.
    /// Fails for anything that could name a place outside the root or that the file system would read
    /// differently than the archive does.
    /// </summary>
    public static bool TryNormalize(string? path, out string normalized)
    {
        normalized = "";
        if (path is null || path.StartsWith("//", StringComparison.Ordinal)) return false;
        if (path.IndexOfAny(['\\', ':', '\0']) >= 0) return false;
        return TryJoinSegments(path, out normalized);
    }

    /// <summary>
    /// Normalises a zip entry name. Backslashes count as separators (some archivers write them), so
    /// "..\x" is caught like "../x"; a leading separator is refused, never taken as the root.
    /// </summary>
    public static bool TryNormalizeEntry(string? name, out string normalized)
    {
        normalized = "";
        if (string.IsNullOrEmpty(name)) return false;
        var slashed = name.Replace('\\', '/');
        if (slashed[0] == '/' || slashed.IndexOfAny([':', '\0']) >= 0) return false;
        return TryJoinSegments(slashed, out normalized) && normalized.Length > 0;
    }

    /// <summary>The segments of an already normalised path ("" has none).</summary>
    public static string[] Segments(string normalized) =>
        normalized.Length == 0 ? [] : normalized.Split('/');

    private static bool TryJoinSegments(string path, out string normalized)
    {
        if (IsPlain(path))
        {
            // Already in normal form (the usual case for a page's URL): no list, no join.
            normalized = path[0] == '/' ? path[1..] : path;
            return true;
        }
        normalized = "";
        var kept = new List<string>();
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == ".") continue;
            if (segment == "..") return false;
            kept.Add(segment);
        }
        normalized = string.Join('/', kept);
        return true;
    }

    // True when, past one leading '/', no segment is empty, "." or "..".
    private static bool IsPlain(string path)
    {
        var segmentStart = path.StartsWith('/') ? 1 : 0;
        if (segmentStart == path.Length) return false;
        for (var i = segmentStart; i <= path.Length; i++)
        {
            if (i < path.Length && path[i] != '/') continue;
            var length = i - segmentStart;
            if (length == 0) return false;
            if (path[segmentStart] == '.' && (length == 1 || (length == 2 && path[segmentStart + 1] == '.'))) return false;
            segmentStart = i + 1;
        }
        return true;
    }
}
