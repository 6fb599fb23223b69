namespace Quillmere.Platform.Assets;

/// <summary>
/// Resolves paths the way the operating system would, following symbolic links one component at a
/// time, so callers can check where a path really lands before they open it. The resolved path has no
/// links left in it; opening it cannot be redirected by a link inside the checked tree (short of the tree
/// being changed between the check and the open). Any thread.
/// </summary>
internal static class SafeFileSystem
{
    private const int MaxLinks = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The link-free full path of <paramref name="path"/> (missing trailing parts are kept as written).</summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        return Walk(root, SplitNative(full[root.Length..])) ?? full;
    }

    /// <summary>
    /// Resolves <paramref name="segments"/> below the link-free directory <paramref name="realRoot"/>;
    /// null when the result lies outside it or a link chain is too long or unreadable.
    /// </summary>
    public static string? ResolveInside(string realRoot, IEnumerable<string> segments)
    {
        var resolved = Walk(realRoot, segments);
        return resolved is not null && IsInside(realRoot, resolved) ? resolved : null;
    }

    public static bool IsInside(string realRoot, string path)
    {
        if (string.Equals(realRoot, path, PathComparison)) return true;
        var prefix = Path.EndsInDirectorySeparator(realRoot) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, PathComparison);
    }

    private static string? Walk(string start, IEnumerable<string> segments)
    {
        var current = start;
        var pending = new Stack<string>(segments.Reverse());
        var links = 0;
        while (pending.Count > 0)
        {
            var segment = pending.Pop();
            if (segment.Length == 0 || segment == ".") continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, segment);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target))
            {
                var targetRoot = Path.GetPathRoot(target) ?? "";
                current = targetRoot;
                target = target[targetRoot.Length..];
            }
            foreach (var part in SplitNative(target).Reverse()) pending.Push(part);
        }
        return current;
    }

    private static string[] SplitNative(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
