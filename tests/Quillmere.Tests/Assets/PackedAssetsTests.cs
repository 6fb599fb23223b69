/*
 * Holds a directory and a zip packed from it to the same expectations, so both kinds of
 * IPackedAssets must agree on path handling, reading and listing. The constructor builds a new www
 * tree for each test case, with one file beside it that must stay unreachable, and Open turns that
 * tree into the wanted kind. The zip is a snapshot taken inside Open, so a test has to write its
 * extra files before calling it. Symlink and hostile-name cases construct DirectoryAssets or
 * ZipAssets directly, because they depend on one kind only.
 */
using System.Text;

using Quillmere.Platform.Assets;

namespace Quillmere.Tests.Assets;

public sealed class PackedAssetsTests : IDisposable
{
    private const string IndexText = "<html>index</html>";
    /// <summary>
    /// The last two characters take two and three bytes in UTF-8, so decoding with another encoding
    /// would change the text.
    /// </summary>
    private const string DeepText = "deep \u00e9\u6f22";

    private readonly TempTree tree = new();
    private readonly string contentDir;
    private readonly string outsideFile;

    public PackedAssetsTests()
    {
        contentDir = tree.PathOf("www");
        tree.Write("www/index.html", IndexText);
        tree.Write("www/sub/deep/a.txt", DeepText);
        tree.Write("www/sub/b.css", "b");
        // Holds no file, so neither kind may report it as existing or list anything under it.
        Directory.CreateDirectory(tree.PathOf("www/empty"));
        // Lies one level above the root, so "../outside.txt" would hit a real file if a path got
        // out.
        outsideFile = tree.Write("outside.txt", "secret");
    }

    public static TheoryData<string> Kinds => new() { "directory", "zip" };

    // Every one of these names a place outside the root, or could on some file system.
    public static TheoryData<string, string> EscapingPaths()
    {
        var paths = new[]
        {
            "../outside.txt", "/../outside.txt", "sub/../../outside.txt", "sub/deep/../../../outside.txt",
            "..", "..\\outside.txt", "sub\\deep\\a.txt", "C:/outside.txt", "C:outside.txt", "c:\\outside.txt",
            "index.html\0.png", "//server/share/index.html", "sub/..", "%OUTSIDE%",
        };
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "directory", "zip" })
        {
            foreach (var path in paths) data.Add(kind, path);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void EscapingPathsAreMissing(string kind, string path)
    {
        // Member data is static and built without an instance, so the absolute path of this test's
        // own tree can only be put in here.
        if (path == "%OUTSIDE%") path = outsideFile;
        using var assets = Open(kind);
        Assert.False(assets.Exists(path));
        Assert.Throws<FileNotFoundException>(() => assets.ReadBytes(path));
        Assert.Throws<FileNotFoundException>(() => assets.ReadText(path));
        // List does not throw for a refused path; it answers with nothing, as it does for a
        // directory that is missing.
        Assert.Empty(assets.List(path));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ReadsFilesByEveryWayOfNamingThem(string kind)
    {
        using var assets = Open(kind);
        foreach (var path in new[] { "index.html", "/index.html", "./index.html" })
        {
            Assert.True(assets.Exists(path), path);
            Assert.Equal(IndexText, assets.ReadText(path));
        }
        Assert.Equal(DeepText, assets.ReadText("/sub//deep/a.txt"));
        Assert.Equal(Encoding.UTF8.GetBytes(DeepText), assets.ReadBytes("sub/deep/a.txt"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DirectoriesAndMissingFilesAreNotFiles(string kind)
    {
        using var assets = Open(kind);
        // "Index.html" differs from the real file only in case and must still count as missing.
        foreach (var path in new[] { "", "/", "sub", "sub/", "empty", "nope.html", "Index.html" })
        {
            Assert.False(assets.Exists(path), path);
            var missing = Assert.Throws<FileNotFoundException>(() => assets.ReadBytes(path));
            // The exception carries the path as the caller wrote it, not its normalised form:
            // "sub/" is reported as "sub/".
            Assert.Equal(path, missing.FileName);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ListsRecursivelyWithRootRelativePaths(string kind)
    {
        using var assets = Open(kind);
        // Comparing sequences also compares positions, so List has to return this order for both
        // kinds.
        string[] all = ["index.html", "sub/b.css", "sub/deep/a.txt"];
        Assert.Equal(all, assets.List(""));
        Assert.Equal(all, assets.List("/"));
        Assert.Equal(["sub/b.css", "sub/deep/a.txt"], assets.List("sub"));
        Assert.Equal(["sub/deep/a.txt"], assets.List("/sub/deep/"));
        // "su" is only the beginning of the name "sub"; a prefix match that ignored segment
        // boundaries would wrongly list two files here.
        Assert.Empty(assets.List("su"));
        Assert.Empty(assets.List("missing"));
        Assert.Empty(assets.List("empty"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ReadTextDropsTheByteOrderMark(string kind)
    {
        tree.Write("www/android_assest_version", [0xEF, 0xBB, 0xBF, (byte)'7']);
        using var assets = Open(kind);
        Assert.Equal("7", assets.ReadText("android_assest_version"));
        // ReadBytes stays raw: three mark bytes plus the digit make 4.
        Assert.Equal(4, assets.ReadBytes("android_assest_version").Length);
    }

    [Fact]
    public void SymlinksMayNotLeadOutOfADirectoryRoot()
    {
        var outsideDir = Path.GetDirectoryName(tree.Write("outside/secret.txt", "secret"))!;
        // A relative target is resolved from the link's own directory, so from www this reaches
        // the file beside the root.
        File.CreateSymbolicLink(tree.PathOf("www/evil.txt"), "../outside.txt");
        File.CreateSymbolicLink(tree.PathOf("www/sub/evil.txt"), outsideFile);
        Directory.CreateSymbolicLink(tree.PathOf("www/evildir"), outsideDir);
        // A link that climbs out and comes back in lands inside: allowed.
        File.CreateSymbolicLink(tree.PathOf("www/roundtrip.txt"), "../www/index.html");
        File.CreateSymbolicLink(tree.PathOf("www/alias.txt"), "sub/deep/a.txt");
        // Seen from www/sub, ".." is www itself, so sub/loop/sub/loop and so on would go on
        // without end for a walk that follows links blindly.
        Directory.CreateSymbolicLink(tree.PathOf("www/sub/loop"), "..");

        using var assets = new DirectoryAssets(contentDir);
        foreach (var path in new[] { "evil.txt", "sub/evil.txt", "evildir/secret.txt", "sub/loop/evil.txt" })
        {
            Assert.False(assets.Exists(path), path);
            Assert.Throws<FileNotFoundException>(() => assets.ReadBytes(path));
        }
        Assert.Empty(assets.List("evildir"));
        Assert.Equal(IndexText, assets.ReadText("roundtrip.txt"));
        Assert.Equal(DeepText, assets.ReadText("alias.txt"));
        Assert.Equal(IndexText, assets.ReadText("sub/loop/index.html"));

        // The listing ends despite the loop and shows only what can be read.
        var listed = assets.List("");
        Assert.DoesNotContain(listed, p => p.Contains("evil", StringComparison.Ordinal));
        Assert.Contains("alias.txt", listed);
        Assert.Contains("roundtrip.txt", listed);
        Assert.All(listed, p => Assert.True(assets.Exists(p), p));
    }

    [Fact]
    public void ARootReachedThroughALinkWorks()
    {
        var link = tree.PathOf("link-to-www");
        Directory.CreateSymbolicLink(link, contentDir);
        using var assets = new DirectoryAssets(link);
        Assert.Equal(IndexText, assets.ReadText("index.html"));
        // Here the link is the root, so following it is no escape, and the three files of the tree
        // are listed as usual.
        Assert.Equal(3, assets.List("").Count);
    }

    [Fact]
    public void ZipEntriesWithHostileNamesAreUnreachable()
    {
        var zip = tree.Zip(
            "hostile.zip",
            ("../evil.txt", "x"),
            ("/abs.txt", "x"),
            ("C:/drive.txt", "x"),
            ("a\\..\\..\\evil2.txt", "x"),
            ("win\\style.txt", "backslashes"),
            ("good/b.txt", "first"),
            ("good/b.txt", "second"));
        using var assets = new ZipAssets(zip);
        // Two names survive. The backslash name is listed with a forward slash, and the duplicated
        // name appears once, with the text of its first entry.
        Assert.Equal(["good/b.txt", "win/style.txt"], assets.List(""));
        Assert.Equal("first", assets.ReadText("good/b.txt"));
        Assert.Equal("backslashes", assets.ReadText("win/style.txt"));
        // An entry with an absolute name is dropped rather than made relative, although a
        // requested path may begin with a slash.
        Assert.False(assets.Exists("abs.txt"));
        Assert.False(assets.Exists("evil.txt"));
    }

    [Fact]
    public void ADamagedZipEntryFailsToReadInsteadOfReturningWrongBytes()
    {
        var zip = tree.Zip("damaged.zip", ("page.html", "<html>" + new string('x', 200) + "</html>"), ("ok.txt", "fine"));
        // Changes one byte of the content and leaves the archive's directory intact. The entry
        // therefore still exists, the damage shows only when its data is read, and the other entry
        // is not affected.
        TempTree.DamageStoredData(zip, new string('x', 200));
        using var assets = new ZipAssets(zip);
        Assert.True(assets.Exists("page.html"));
        Assert.Throws<InvalidDataException>(() => assets.ReadBytes("page.html"));
        Assert.Equal("fine", assets.ReadText("ok.txt"));
    }

    [Fact]
    public void ZipReadsAreSafeFromManyThreads()
    {
        var expected = new Dictionary<string, byte[]>();
        for (var i = 0; i < 16; i++)
        {
            // Each file has its own length, from 20,000 to 34,955 bytes, and its own seed, so data
            // mixed up between two reads would not compare equal.
            var bytes = new byte[20_000 + (i * 997)];
            new Random(i).NextBytes(bytes);
            expected["f" + i + ".bin"] = bytes;
            tree.Write("www/f" + i + ".bin", bytes);
        }
        using var assets = Open("zip");
        var names = expected.Keys.ToArray();
        // With 400 reads over 16 names, each file is read 25 times, by up to 8 threads sharing one
        // instance.
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var name = names[i % names.Length];
            Assert.Equal(expected[name], assets.ReadBytes(name));
        });
    }

    [Fact]
    public void OpenChoosesByWhatIsThere()
    {
        using (var directory = PackedAssets.Open(contentDir)) Assert.IsType<DirectoryAssets>(directory);
        using (var zip = Open("zip")) Assert.IsType<ZipAssets>(zip);
        Assert.Throws<FileNotFoundException>(() => PackedAssets.Open(tree.PathOf("nothing-here")));
        // This path exists but holds no archive, so the exception differs from the one for a
        // missing path.
        Assert.Throws<InvalidDataException>(() => PackedAssets.Open(outsideFile));
    }

    [Fact]
    public void PackIsReproducibleAndReplacesAnOldArchive()
    {
        var first = tree.PathOf("one.zip");
        var second = tree.PathOf("two.zip");
        // Starting from junk makes the byte comparison also prove that the old content is gone
        // completely.
        File.WriteAllText(second, "an old, broken archive");
        PackedAssets.Pack(contentDir, first);
        PackedAssets.Pack(contentDir, second);
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        // No temporary file may be left next to the finished archives.
        Assert.Empty(Directory.GetFiles(tree.Root, "*.tmp"));
    }

    [Fact]
    public void PackLeavesOutLinksThatLeadOutside()
    {
        File.CreateSymbolicLink(tree.PathOf("www/evil.txt"), outsideFile);
        var zip = tree.PathOf("packed.zip");
        PackedAssets.Pack(contentDir, zip);
        using var assets = new ZipAssets(zip);
        // Pack passes over the link without failing, and the regular files are all there.
        Assert.Equal(["index.html", "sub/b.css", "sub/deep/a.txt"], assets.List(""));
    }

    public void Dispose() => tree.Dispose();

    private IPackedAssets Open(string kind)
    {
        if (kind == "directory") return new DirectoryAssets(contentDir);
        // A new name on each call keeps archives apart, and the place beside www keeps the archive
        // out of the tree being packed.
        var zip = tree.PathOf("packed-" + Guid.NewGuid().ToString("N") + ".zip");
        PackedAssets.Pack(contentDir, zip);
        return PackedAssets.Open(zip);
    }
}
