/*
 * Gives a test its own directory under the system temp path, with a new GUID in the name so that
 * tests running side by side do not collide, and fills it with files and hand-made zips. Relative
 * names use forward slashes, the writing helpers return the full path, and Dispose removes the
 * whole tree.
 */
using System.IO.Compression;
using System.Text;

namespace Quillmere.Tests.Assets;

/// <summary>A scratch directory made for one test and removed afterwards.</summary>
internal sealed class TempTree : IDisposable
{
    public TempTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "quillmere-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Writes a zip whose entries carry exactly the given names (hostile ones included).</summary>
    public string Zip(string relative, params (string Name, string Text)[] entries)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            // Stored uncompressed, so that DamageStoredData can find the text as plain bytes.
            var entry = archive.CreateEntry(name, CompressionLevel.NoCompression);
            using var data = entry.Open();
            data.Write(Encoding.UTF8.GetBytes(text));
        }
        return path;
    }

    /// <summary>Flips one byte inside the stored data of the entry holding <paramref name="marker"/>.</summary>
    public static void DamageStoredData(string zipPath, string marker)
    {
        var bytes = File.ReadAllBytes(zipPath);
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(marker));
        Assert.True(at >= 0, "marker not found in archive");
        // Flipping this bit turns an 'x' into an 'X'; lengths and zip structure stay the same, so
        // only the checksum gives it away.
        bytes[at + (marker.Length / 2)] ^= 0x20;
        File.WriteAllBytes(zipPath, bytes);
    }

    public void Dispose()
    {
        try
        {
            // An I/O failure while cleaning up must not fail the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
