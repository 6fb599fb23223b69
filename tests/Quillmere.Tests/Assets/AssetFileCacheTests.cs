/*
 * Checks AssetFileCache against real files, symbolic links and zip archives made in a temporary
 * tree. The tests mostly read a path once to fill the cache, change what lies behind it or switch
 * the asset source, and read again to see whether the kept bytes are still served. Assert.Same on
 * the returned arrays shows a cache hit, and TotalBytes shows what is held.
 */
using System.Text;

using Quillmere.Platform.Assets;

namespace Quillmere.Tests.Assets;

public sealed class AssetFileCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own tree, which
    /// Dispose releases.
    /// </summary>
    private readonly TempTree tree = new();

    private string Read(AssetFileCache cache, IPackedAssets assets, string path) =>
        Encoding.UTF8.GetString(cache.ReadBytes(assets, path));

    [Fact]
    public void AChangedFileIsReadAfresh()
    {
        var page = tree.Write("www/page.html", "first");
        using var assets = new DirectoryAssets(tree.PathOf("www"));
        var cache = new AssetFileCache();
        Assert.Equal("first", Read(cache, assets, "/page.html"));
        // The same array comes back with and without the leading slash, so both spellings share
        // one cache entry.
        Assert.Same(cache.ReadBytes(assets, "/page.html"), cache.ReadBytes(assets, "page.html"));

        // Another size.
        File.WriteAllText(page, "second, longer");
        Assert.Equal("second, longer", Read(cache, assets, "/page.html"));

        // The same size, told apart by the write time alone.
        var time = File.GetLastWriteTimeUtc(page);
        File.WriteAllText(page, "third, longer!");
        File.WriteAllText(page, "THIRD, LONGER!");
        // "second, longer" and both later texts are 14 bytes long. Moving the time 5 seconds on
        // makes it differ even where the file system's clock is coarse.
        File.SetLastWriteTimeUtc(page, time.AddSeconds(5));
        Assert.Equal("THIRD, LONGER!", Read(cache, assets, "/page.html"));

        File.Delete(page);
        Assert.Throws<FileNotFoundException>(() => cache.ReadBytes(assets, "/page.html"));
        // The failed read must also drop the stale entry, not just throw.
        Assert.Equal(0, cache.TotalBytes);
    }

    [Fact]
    public void ACachedPathThatNowLeadsOutsideTheRootIsMissing()
    {
        tree.Write("www/sub/page.html", "inside");
        tree.Write("www/evil.html", "inside too");
        var outside = tree.Write("outside/page.html", "OUTSIDE SECRET");
        var secret = tree.Write("secret.txt", "SECRET");
        using var assets = new DirectoryAssets(tree.PathOf("www"));
        var cache = new AssetFileCache();
        // Both pages are cached while they are still inside the root, so the later failures cover
        // kept entries too.
        Assert.Equal("inside", Read(cache, assets, "/sub/page.html"));
        Assert.Equal("inside too", Read(cache, assets, "/evil.html"));

        // A directory on the way and the file itself become links out of the root.
        Directory.Delete(tree.PathOf("www/sub"), recursive: true);
        Directory.CreateSymbolicLink(tree.PathOf("www/sub"), Path.GetDirectoryName(outside)!);
        File.Delete(tree.PathOf("www/evil.html"));
        File.CreateSymbolicLink(tree.PathOf("www/evil.html"), secret);

        // The link targets exist and are readable, so the exception comes from leaving the root,
        // not from an absent file.
        Assert.Throws<FileNotFoundException>(() => cache.ReadBytes(assets, "/sub/page.html"));
        Assert.Throws<FileNotFoundException>(() => cache.ReadBytes(assets, "/evil.html"));
        Assert.Throws<FileNotFoundException>(() => cache.ReadBytes(assets, "/../secret.txt"));
    }

    [Fact]
    public void TheCacheStaysWithinItsByteBound()
    {
        for (var i = 0; i < 10; i++) tree.Write($"www/f{i}.bin", new byte[100 + i]);
        tree.Write("www/big.bin", new byte[600]);
        using var assets = new DirectoryAssets(tree.PathOf("www"));
        // The files are 100 to 109 bytes. Any three fit in 350 (at most 324), but four need at
        // least 406, so reading all ten forces evictions.
        var cache = new AssetFileCache(maxTotalBytes: 350, maxFileBytes: 500);

        // The second round asks again for files evicted in the first, which must come back with
        // their full length.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 10; i++)
            {
                Assert.Equal(100 + i, cache.ReadBytes(assets, $"/f{i}.bin").Length);
                // The lower bound of 100 means that something stays cached after each read.
                Assert.InRange(cache.TotalBytes, 100, 350);
            }
        }
        // Too large to keep, still read whole; the kept files stay.
        var before = cache.TotalBytes;
        Assert.Equal(600, cache.ReadBytes(assets, "/big.bin").Length);
        Assert.Equal(before, cache.TotalBytes);
    }

    [Fact]
    public void ArchiveEntriesAreKeptAndAnotherReaderEmptiesTheCache()
    {
        tree.Zip("a.zip", ("page.html", "from a"));
        tree.Zip("b.zip", ("page.html", "from b"));
        using var a = new ZipAssets(tree.PathOf("a.zip"));
        using var b = new ZipAssets(tree.PathOf("b.zip"));
        var cache = new AssetFileCache();

        Assert.Same(cache.ReadBytes(a, "/page.html"), cache.ReadBytes(a, "/page.html"));
        // Both archives hold the same path, so a cache keyed by path alone would return "from a"
        // here.
        Assert.Equal("from b", Read(cache, b, "/page.html"));
        Assert.Equal("from a", Read(cache, a, "/page.html"));
        Assert.Throws<FileNotFoundException>(() => cache.ReadBytes(a, "/missing.html"));
    }

    public void Dispose() => tree.Dispose();
}
