namespace Quillmere.Platform.Assets;

/// <summary>
/// Keeps the bytes of small packed-asset files, keyed by the normalised path, so a file asked for again
/// is not resolved and read again. Directory assets are checked on every hit by one status query of the
/// file's link-free path (size and last write time): a changed file is read afresh, and a miss
/// goes through the full link-by-link resolution of <see cref="DirectoryAssets"/>, so only bytes read
/// from inside the root are ever kept. Zip assets cannot change while open and are not checked. Other
/// readers are passed through. Entries are dropped least recently used first to stay within
/// <see cref="MaxTotalBytes"/>; switching to another reader empties the cache. The returned arrays are
/// shared and must not be changed. Thread-safe; reads block the caller.
/// </summary>
public sealed class AssetFileCache
{
    private readonly object gate = new();
    private readonly Dictionary<string, LinkedListNode<Entry>> entries = new(StringComparer.Ordinal);
    // Most recently used first.
    private readonly LinkedList<Entry> order = new();
    private IPackedAssets? source;
    private long totalBytes;

    /// <param name="maxTotalBytes">Upper bound on the bytes of all kept files together.</param>
    /// <param name="maxFileBytes">Larger files are read every time and never kept.</param>
    public AssetFileCache(long maxTotalBytes = 16 << 20, int maxFileBytes = 1 << 20)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxTotalBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFileBytes);
        MaxTotalBytes = maxTotalBytes;
        MaxFileBytes = maxFileBytes;
    }

    public long MaxTotalBytes { get; }

    public int MaxFileBytes { get; }

    /// <summary>Bytes of all kept files together.</summary>
    public long TotalBytes
    {
        get
        {
            lock (gate) return totalBytes;
        }
    }

    /// <summary>
    /// All bytes of the file at <paramref name="path"/> in <paramref name="assets"/>, as
    /// <see cref="IPackedAssets.ReadBytes"/> gives them (and with its failures), from the cache when still valid.
    /// </summary>
    public byte[] ReadBytes(IPackedAssets assets, string path)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (assets is not (DirectoryAssets or ZipAssets)) return assets.ReadBytes(path);
        if (!AssetPath.TryNormalize(path, out var key)) throw Missing(path);
        lock (gate)
        {
            if (!ReferenceEquals(source, assets)) Clear(assets);
            if (entries.TryGetValue(key, out var node))
            {
                if (node.Value.IsCurrent())
                {
                    order.Remove(node);
                    order.AddFirst(node);
                    return node.Value.Bytes;
                }
                Remove(node);
            }
            var entry = assets is DirectoryAssets directory ? ReadFile(directory, path, key) : new Entry(key, assets.ReadBytes(path), null, 0, default);
            if (entry.Bytes.Length <= MaxFileBytes && entry.Bytes.Length <= MaxTotalBytes) Add(entry);
            return entry.Bytes;
        }
    }

    private static Entry ReadFile(DirectoryAssets assets, string path, string key)
    {
        var real = assets.ResolveFile(path) ?? throw Missing(path);
        // Taken before the read, so a change during the read shows at the next check.
        var status = new FileInfo(real);
        if (!status.Exists || (status.Attributes & FileAttributes.ReparsePoint) != 0) throw Missing(path);
        try
        {
            return new Entry(key, File.ReadAllBytes(real), real, status.Length, status.LastWriteTimeUtc);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Missing(path);
        }
    }

    private void Add(Entry entry)
    {
        while (totalBytes + entry.Bytes.Length > MaxTotalBytes && order.Last is { } oldest) Remove(oldest);
        entries[entry.Key] = order.AddFirst(entry);
        totalBytes += entry.Bytes.Length;
    }

    private void Remove(LinkedListNode<Entry> node)
    {
        order.Remove(node);
        entries.Remove(node.Value.Key);
        totalBytes -= node.Value.Bytes.Length;
    }

    private void Clear(IPackedAssets assets)
    {
        entries.Clear();
        order.Clear();
        totalBytes = 0;
        source = assets;
    }

    private static FileNotFoundException Missing(string path) => new("Asset not found: " + path, path);

    // RealPath is null for archive entries, which never change.
    private sealed record Entry(string Key, byte[] Bytes, string? RealPath, long Length, DateTime LastWriteUtc)
    {
        public bool IsCurrent()
        {
            if (RealPath is null) return true;
            // A link put in the file's place reports its target's size and time, which tells it apart;
            // even when both match, the kept bytes were read from inside the root.
            var status = new FileInfo(RealPath);
            return status.Exists && status.Length == Length && status.LastWriteTimeUtc == LastWriteUtc;
        }
    }
}
