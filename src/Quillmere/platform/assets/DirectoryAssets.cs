namespace Quillmere.Platform.Assets;

/// <summary>
/// Packed assets read from a directory (development content, or the deployed copy). Every path is
/// resolved link by link below the real root before it is opened, so a symbolic link inside the tree
/// may point elsewhere inside it but never outside: such a link reads as missing and is left out of
/// <see cref="List"/>. Holds no open handles; safe to call from any thread at once.
/// </summary>
public sealed class DirectoryAssets : IPackedAssets
{
    private readonly string realRoot;

    /// <summary>Opens <paramref name="root"/>; throws <see cref="DirectoryNotFoundException"/> when it is not a directory.</summary>
    public DirectoryAssets(string root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("Asset directory not found: " + root);
        Root = Path.GetFullPath(root);
        realRoot = SafeFileSystem.RealPath(Root);
    }

    /// <summary>The root directory as given (made absolute).</summary>
    public string Root { get; }

    public string Describe => "directory " + Root;

    public bool Exists(string path) => TryResolveFile(path, out _);

    public byte[] ReadBytes(string path)
    {
        if (!TryResolveFile(path, out var full)) throw Missing(path);
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Removed between the check and the read.
            throw Missing(path);
        }
    }

    public string ReadText(string path) => AssetText.Decode(ReadBytes(path));

    public IReadOnlyList<string> List(string directory)
    {
        var found = new List<string>();
        if (!AssetPath.TryNormalize(directory, out var start)) return found;
        var real = SafeFileSystem.ResolveInside(realRoot, AssetPath.Segments(start));
        if (real is null || !Directory.Exists(real)) return found;
        Collect(real, start, new HashSet<string>(), found);
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    public void Dispose()
    {
    }

    private void Collect(string realDirectory, string logical, HashSet<string> ancestors, List<string> found)
    {
        // Only the directories on the current branch are remembered: that stops link cycles while a
        // link to a sibling directory is still listed under its own name, as it can be read.
        if (!ancestors.Add(realDirectory)) return;
        IEnumerable<FileSystemInfo> entries;
        try
        {
            entries = new DirectoryInfo(realDirectory).EnumerateFileSystemInfos().ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            entries = [];
        }
        foreach (var entry in entries)
        {
            var path = logical.Length == 0 ? entry.Name : logical + "/" + entry.Name;
            // A name the lookup would refuse (a backslash or ':' on Linux) could never be read back.
            if (!AssetPath.TryNormalize(path, out _)) continue;
            var real = entry.LinkTarget is null ? entry.FullName : SafeFileSystem.ResolveInside(realRoot, AssetPath.Segments(path));
            if (real is null) continue;
            if (File.Exists(real)) found.Add(path);
            else if (Directory.Exists(real)) Collect(real, path, ancestors, found);
        }
        ancestors.Remove(realDirectory);
    }

    /// <summary>The link-free full path of the file at <paramref name="path"/>, or null when it is missing or lies outside the root.</summary>
    internal string? ResolveFile(string path) => TryResolveFile(path, out var full) ? full : null;

    private bool TryResolveFile(string path, out string full)
    {
        full = "";
        if (!AssetPath.TryNormalize(path, out var normalized) || normalized.Length == 0) return false;
        var real = SafeFileSystem.ResolveInside(realRoot, AssetPath.Segments(normalized));
        if (real is null || !File.Exists(real)) return false;
        full = real;
        return true;
    }

    private static FileNotFoundException Missing(string path) => new("Asset not found: " + path, path);
}
