using System.IO.Compression;
using System.IO.Hashing;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Assets;

/// <summary>
/// Unpacks a zip archive into a directory. <see cref="Extract"/> blocks its caller (run it on a worker
/// thread for big archives); the progress counters may be read from any other thread meanwhile and are
/// reset at the start of each extraction. Failures never throw: they come back as a
/// <see cref="ZipExtractResult"/> with the cause in <see cref="Error"/> and a warning in the log.
/// An entry whose name, or whose real location after following links already in the target, would lie
/// outside the target is skipped (zip slip); each file is written under a temporary name and moved into
/// place when complete and its checksum matches, so an interrupted or damaged entry never leaves a
/// partial file. One extraction at
/// a time per instance.
/// </summary>
public sealed class ZipExtractor
{
    private const int BufferSize = 81920;

    private int filesTotal;
    private int filesDone;
    private int filesSkipped;
    private long bytesTotal;
    private long bytesDone;
    private volatile string? error;

    /// <summary>Files the current archive will extract (its safe file entries); set before the first is written.</summary>
    public int FilesTotal => Volatile.Read(ref filesTotal);

    /// <summary>Files written completely so far.</summary>
    public int FilesDone => Volatile.Read(ref filesDone);

    /// <summary>Entries left out because they would land outside the target.</summary>
    public int FilesSkipped => Volatile.Read(ref filesSkipped);

    /// <summary>Uncompressed bytes of the files counted in <see cref="FilesTotal"/>, as the archive declares them.</summary>
    public long BytesTotal => Interlocked.Read(ref bytesTotal);

    /// <summary>Uncompressed bytes written so far.</summary>
    public long BytesDone => Interlocked.Read(ref bytesDone);

    /// <summary>What went wrong in the last extraction, or null.</summary>
    public string? Error => error;

    /// <summary>
    /// Whether <paramref name="zipPath"/> is a zip archive whose entry table can be read. Entry data is not
    /// decompressed here; damage inside an entry shows up as <see cref="ZipExtractResult.CorruptEntry"/>.
    /// </summary>
    public static bool IsValid(string zipPath)
    {
        try
        {
            using var archive = ZipFile.OpenRead(zipPath);
            _ = archive.Entries.Count;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Extracts <paramref name="zipPath"/> into <paramref name="targetDirectory"/> (created when missing).</summary>
    public ZipExtractResult Extract(string zipPath, string targetDirectory)
    {
        Reset();
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(zipPath);
        }
        catch (InvalidDataException e)
        {
            return Fail(ZipExtractResult.InvalidArchive, "Not a zip archive: " + zipPath + ": " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(ZipExtractResult.Missing, "Cannot open zip archive: " + zipPath + ": " + e.Message);
        }
        using (archive)
        {
            return ExtractAll(archive, targetDirectory);
        }
    }

    private ZipExtractResult ExtractAll(ZipArchive archive, string targetDirectory)
    {
        string realTarget;
        List<(ZipArchiveEntry Entry, string Name, bool IsDirectory)> plan;
        try
        {
            Directory.CreateDirectory(targetDirectory);
            realTarget = SafeFileSystem.RealPath(targetDirectory);
            plan = Plan(archive);
        }
        catch (InvalidDataException e)
        {
            return Fail(ZipExtractResult.InvalidArchive, "Damaged zip archive: " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(ZipExtractResult.WriteFailed, "Cannot create " + targetDirectory + ": " + e.Message);
        }

        foreach (var (entry, name, isDirectory) in plan)
        {
            var destination = Destination(realTarget, name, isDirectory);
            if (destination is null)
            {
                Skip(entry.FullName);
                continue;
            }
            var result = isDirectory ? MakeDirectory(destination) : WriteFile(entry, destination);
            if (result != ZipExtractResult.Ok) return result;
        }
        return FilesSkipped > 0 ? ZipExtractResult.UnsafeEntriesSkipped : ZipExtractResult.Ok;
    }

    /// <summary>
    /// Where an entry goes: its directories are followed through any links already in the target and
    /// must stay inside; a file's own name is not followed, since the move into place replaces it.
    /// </summary>
    private static string? Destination(string realTarget, string name, bool isDirectory)
    {
        var segments = AssetPath.Segments(name);
        if (isDirectory) return SafeFileSystem.ResolveInside(realTarget, segments);
        var parent = SafeFileSystem.ResolveInside(realTarget, segments[..^1]);
        return parent is null ? null : Path.Join(parent, segments[^1]);
    }

    private List<(ZipArchiveEntry, string, bool)> Plan(ZipArchive archive)
    {
        var plan = new List<(ZipArchiveEntry, string, bool)>();
        long total = 0;
        foreach (var entry in archive.Entries)
        {
            var isDirectory = entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');
            if (!AssetPath.TryNormalizeEntry(entry.FullName, out var name))
            {
                Skip(entry.FullName);
                continue;
            }
            plan.Add((entry, name, isDirectory));
            if (isDirectory) continue;
            Interlocked.Increment(ref filesTotal);
            total += entry.Length;
        }
        Interlocked.Exchange(ref bytesTotal, total);
        return plan;
    }

    private ZipExtractResult MakeDirectory(string destination)
    {
        try
        {
            Directory.CreateDirectory(destination);
            return ZipExtractResult.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(ZipExtractResult.WriteFailed, "Cannot create " + destination + ": " + e.Message);
        }
    }

    private ZipExtractResult WriteFile(ZipArchiveEntry entry, string destination)
    {
        var partial = Path.Join(Path.GetDirectoryName(destination), "." + Path.GetFileName(destination) + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            using (var output = new FileStream(partial, FileMode.CreateNew, FileAccess.Write))
            {
                Copy(entry, output);
            }
            File.Move(partial, destination, overwrite: true);
            Interlocked.Increment(ref filesDone);
            return ZipExtractResult.Ok;
        }
        catch (InvalidDataException e)
        {
            return Fail(ZipExtractResult.CorruptEntry, "Damaged entry " + entry.FullName + ": " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Fail(ZipExtractResult.WriteFailed, "Cannot write entry " + entry.FullName + ": " + e.Message);
        }
        finally
        {
            TryDelete(partial);
        }
    }

    /// <summary>Copies one entry; every failure on the reading side comes out as <see cref="InvalidDataException"/>.</summary>
    private void Copy(ZipArchiveEntry entry, Stream output)
    {
        var buffer = new byte[BufferSize];
        long written = 0;
        var crc = new Crc32();
        using var input = ReadSide(entry.Open);
        while (true)
        {
            var read = ReadSide(() => input.Read(buffer));
            if (read == 0) break;
            written += read;
            // More data than the entry declares is a damaged (or hostile) archive, not a bigger file.
            if (written > entry.Length) throw new InvalidDataException("more data than the declared " + entry.Length + " bytes");
            crc.Append(buffer.AsSpan(0, read));
            output.Write(buffer, 0, read);
            Interlocked.Add(ref bytesDone, read);
        }
        if (written != entry.Length) throw new InvalidDataException("only " + written + " of the declared " + entry.Length + " bytes");
        // The archive reader does not check checksums itself.
        if (crc.GetCurrentHashAsUInt32() != entry.Crc32) throw new InvalidDataException("checksum mismatch");
    }

    private static T ReadSide<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (IOException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private void Skip(string entryName)
    {
        Interlocked.Increment(ref filesSkipped);
        Log.Warning("Zip entry skipped, it would land outside the target: {0}", entryName);
    }

    private ZipExtractResult Fail(ZipExtractResult result, string message)
    {
        error = message;
        Log.Warning("Zip extraction failed: {0}", message);
        return result;
    }

    private void Reset()
    {
        Volatile.Write(ref filesTotal, 0);
        Volatile.Write(ref filesDone, 0);
        Volatile.Write(ref filesSkipped, 0);
        Interlocked.Exchange(ref bytesTotal, 0);
        Interlocked.Exchange(ref bytesDone, 0);
        error = null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless; the hidden name keeps it out of the way.
        }
    }
}
