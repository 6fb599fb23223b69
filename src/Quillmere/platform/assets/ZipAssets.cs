using System.IO.Compression;
using System.IO.Hashing;

namespace Quillmere.Platform.Assets;

/// <summary>
/// Packed assets read from a zip archive, which stays open until <see cref="Dispose"/>. The entry table
/// is read once at construction (a file that is not a zip archive throws
/// <see cref="InvalidDataException"/> there); entries whose names could leave the root are dropped and
/// can never be read; with duplicate names the first entry wins. Reads are serialised by a lock inside,
/// so any thread may call at any time; an entry whose data is damaged throws
/// <see cref="InvalidDataException"/> from the read.
/// </summary>
public sealed class ZipAssets : IPackedAssets
{
    private readonly object gate = new();
    private readonly ZipArchive archive;
    private readonly Dictionary<string, ZipArchiveEntry> entries = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<string> names;
    private bool disposed;

    public ZipAssets(string zipPath)
    {
        ArgumentNullException.ThrowIfNull(zipPath);
        ZipPath = Path.GetFullPath(zipPath);
        var stream = new FileStream(ZipPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\')) continue;
                if (AssetPath.TryNormalizeEntry(entry.FullName, out var name)) entries.TryAdd(name, entry);
            }
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            throw new InvalidDataException("Not a readable zip archive: " + ZipPath, e);
        }
        names = Array.AsReadOnly(entries.Keys.Order(StringComparer.Ordinal).ToArray());
    }

    /// <summary>The archive's full path.</summary>
    public string ZipPath { get; }

    public string Describe => "archive " + ZipPath;

    public bool Exists(string path) => Find(path) is not null;

    public byte[] ReadBytes(string path)
    {
        var entry = Find(path) ?? throw new FileNotFoundException("Asset not found: " + path, path);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (entry.Length > Array.MaxLength) throw new InvalidDataException("Asset too large: " + path);
            var bytes = new byte[entry.Length];
            using var data = entry.Open();
            try
            {
                data.ReadExactly(bytes);
            }
            catch (IOException e)
            {
                throw new InvalidDataException("Asset unreadable in its archive: " + path, e);
            }
            if (data.ReadByte() >= 0) throw new InvalidDataException("Asset longer than its archive entry says: " + path);
            // The archive reader does not check checksums itself.
            if (Crc32.HashToUInt32(bytes) != entry.Crc32) throw new InvalidDataException("Asset damaged (checksum mismatch): " + path);
            return bytes;
        }
    }

    public string ReadText(string path) => AssetText.Decode(ReadBytes(path));

    public IReadOnlyList<string> List(string directory)
    {
        if (!AssetPath.TryNormalize(directory, out var start)) return [];
        if (start.Length == 0) return names;
        var prefix = start + "/";
        return names.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            archive.Dispose();
        }
    }

    private ZipArchiveEntry? Find(string path) =>
        AssetPath.TryNormalize(path, out var name) && entries.TryGetValue(name, out var entry) ? entry : null;
}
