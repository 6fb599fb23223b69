using System.IO.Compression;

namespace Quillmere.Platform.Assets;

/// <summary>
/// Opens packed assets and packs a directory into an archive. Both calls block the calling thread and
/// may be made from any thread.
/// </summary>
public static class PackedAssets
{
    // Fixed entry times make a pack of the same content byte-identical from build to build.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A <see cref="DirectoryAssets"/> for a directory, a <see cref="ZipAssets"/> for a file; throws
    /// <see cref="FileNotFoundException"/> when nothing is there and <see cref="InvalidDataException"/> for a
    /// file that is not a zip archive.
    /// </summary>
    public static IPackedAssets Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path)) return new DirectoryAssets(path);
        if (File.Exists(path)) return new ZipAssets(path);
        throw new FileNotFoundException("Packed assets not found: " + path, path);
    }

    /// <summary>
    /// Writes every file that <see cref="DirectoryAssets.List"/> shows for <paramref name="directory"/>
    /// into a new zip at <paramref name="zipPath"/>, names relative to the directory with '/' separators.
    /// The archive is written beside its destination and moved into place when complete, so a failed
    /// pack never leaves a half-written archive under that name.
    /// </summary>
    public static void Pack(string directory, string zipPath)
    {
        ArgumentNullException.ThrowIfNull(zipPath);
        using var source = new DirectoryAssets(directory);
        var destination = Path.GetFullPath(zipPath);
        var files = source.List("");
        var partial = destination + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(partial, FileMode.CreateNew, FileAccess.Write))
            using (var archive = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                foreach (var file in files)
                {
                    var entry = archive.CreateEntry(file, CompressionLevel.Optimal);
                    entry.LastWriteTime = EntryTime;
                    using var data = entry.Open();
                    data.Write(source.ReadBytes(file));
                }
            }
            File.Move(partial, destination, overwrite: true);
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
    }
}
