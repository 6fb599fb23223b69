/*
 * Checks ZipExtractor end to end on real archives: a test builds a zip in a temporary tree, calls
 * Extract into a target folder and compares the returned result, the counters, the log and what is
 * on disk afterwards. The outcomes covered are a full extraction, skipped entries, an unreadable,
 * missing or damaged archive, and progress read while another thread extracts. xUnit builds a new
 * instance for each test, so the tree and the log capture start fresh and end in Dispose.
 */
using System.IO.Compression;

using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;

namespace Quillmere.Tests.Assets;

public sealed class ZipExtractorTests : IDisposable
{
    private readonly TempTree tree = new();
    /// <summary>
    /// Capturing starts at construction, before a test can call Extract, so warnings from the
    /// extraction are in it.
    /// </summary>
    private readonly LogCapture log = Log.Capture();

    [Fact]
    public void ExtractsFilesAndDirectoriesWithFullCounters()
    {
        var zip = tree.PathOf("content.zip");
        // The using block has to end before the zip is read: ZipArchive writes its central
        // directory when it is disposed.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // A name ending in a slash is a folder entry without data; it must not show up in the
            // file counters below.
            archive.CreateEntry("media/");
            Add(archive, "index.html", "<html></html>");
            Add(archive, "media/clips/a.txt", "aaaa");
            // The backslash is stored as part of the name; the extractor has to take it as a
            // separator and put win.txt in media.
            Add(archive, "media\\win.txt", "from a windows archiver");
        }
        Assert.True(ZipExtractor.IsValid(zip));

        var extractor = new ZipExtractor();
        var target = tree.PathOf("target");
        Assert.Equal(ZipExtractResult.Ok, extractor.Extract(zip, target));

        Assert.Equal("<html></html>", File.ReadAllText(Path.Combine(target, "index.html")));
        Assert.Equal("aaaa", File.ReadAllText(Path.Combine(target, "media", "clips", "a.txt")));
        Assert.Equal("from a windows archiver", File.ReadAllText(Path.Combine(target, "media", "win.txt")));
        Assert.Equal(3, extractor.FilesTotal);
        Assert.Equal(3, extractor.FilesDone);
        Assert.Equal(0, extractor.FilesSkipped);
        // Lengths of the three texts: 13 for the html, 4 for aaaa, 23 for the last. They are ASCII
        // and written without a byte order mark, so characters equal bytes.
        Assert.Equal(13 + 4 + 23, extractor.BytesTotal);
        Assert.Equal(extractor.BytesTotal, extractor.BytesDone);
        Assert.Null(extractor.Error);
        // No .part file may be left at any depth after a successful run.
        Assert.Empty(Directory.GetFiles(target, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void EntriesThatWouldLandOutsideAreSkipped()
    {
        // The log is the whole process's: the victim's name marks this test's lines.
        var name = "victim-" + Guid.NewGuid().ToString("N") + ".txt";
        var victim = tree.Write(name, "untouched");
        // Five names lead out of target: a parent step, a backslash parent step, a climb through
        // inner, an absolute path and a drive prefix. safe.txt comes last to show that a skipped
        // entry does not end the run.
        var zip = tree.Zip(
            "slip.zip",
            ("../" + name, "pwned"),
            ("..\\" + name, "pwned"),
            ("inner/../../" + name, "pwned"),
            (victim, "pwned"),
            ("C:/" + name, "pwned"),
            ("safe.txt", "kept"));

        var extractor = new ZipExtractor();
        var target = tree.PathOf("target");
        Assert.Equal(ZipExtractResult.UnsafeEntriesSkipped, extractor.Extract(zip, target));

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "safe.txt")));
        // Listing the folder proves more than the untouched victim: no inner or C: folder may be
        // left behind either.
        Assert.Equal(["safe.txt"], Directory.GetFileSystemEntries(target).Select(Path.GetFileName));
        Assert.Equal(5, extractor.FilesSkipped);
        Assert.Equal(1, extractor.FilesDone);
        Assert.Equal(5, log.Texts.Count(t => t.StartsWith("Zip entry skipped", StringComparison.Ordinal) && t.Contains(name, StringComparison.Ordinal)));
    }

    [Fact]
    public void LinksAlreadyInTheTargetCannotRedirectWrites()
    {
        var outside = Path.GetDirectoryName(tree.Write("outside/keep.txt", "keep"))!;
        var victim = tree.Write("outside/victim.txt", "untouched");
        var target = tree.PathOf("target");
        // The target must exist first, as the links are planted in it before extraction: one to a
        // folder, one to a file.
        Directory.CreateDirectory(target);
        Directory.CreateSymbolicLink(Path.Combine(target, "linkdir"), outside);
        File.CreateSymbolicLink(Path.Combine(target, "page.html"), victim);
        var zip = tree.Zip("links.zip", ("linkdir/new.txt", "pwned"), ("page.html", "replaced"));

        var extractor = new ZipExtractor();
        // linkdir/new.txt causes this result, since its parent folder is a link leading out;
        // page.html is still extracted.
        Assert.Equal(ZipExtractResult.UnsafeEntriesSkipped, extractor.Extract(zip, target));

        Assert.False(File.Exists(Path.Combine(outside, "new.txt")));
        Assert.Equal("untouched", File.ReadAllText(victim));
        // The link itself is replaced by the extracted file.
        var page = new FileInfo(Path.Combine(target, "page.html"));
        Assert.Null(page.LinkTarget);
        Assert.Equal("replaced", File.ReadAllText(page.FullName));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void ABrokenArchiveIsReportedAndWritesNothing(string kind)
    {
        var zip = tree.PathOf("broken.zip");
        if (kind == "garbage") File.WriteAllText(zip, "this is not a zip archive at all");
        if (kind == "empty") File.WriteAllBytes(zip, []);
        if (kind == "truncated")
        {
            tree.Zip("whole.zip", ("a.txt", new string('a', 5000)), ("b.txt", "b"));
            var whole = File.ReadAllBytes(tree.PathOf("whole.zip"));
            // A zip's directory sits at the end of the file, so the first half holds entry data
            // but no index to open it by.
            File.WriteAllBytes(zip, whole[..(whole.Length / 2)]);
        }
        Assert.False(ZipExtractor.IsValid(zip));

        var extractor = new ZipExtractor();
        var target = tree.PathOf("target");
        Assert.Equal(ZipExtractResult.InvalidArchive, extractor.Extract(zip, target));
        Assert.NotNull(extractor.Error);
        // Holds whether target was not created at all or was created and left empty.
        Assert.False(Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text == "Zip extraction failed: " + extractor.Error);
    }

    [Fact]
    public void AMissingArchiveIsReported()
    {
        var extractor = new ZipExtractor();
        Assert.False(ZipExtractor.IsValid(tree.PathOf("none.zip")));
        Assert.Equal(ZipExtractResult.Missing, extractor.Extract(tree.PathOf("none.zip"), tree.PathOf("target")));
    }

    [Fact]
    public void ADamagedEntryStopsWithoutLeavingAPartialFile()
    {
        var zip = tree.Zip("damaged.zip", ("first.txt", "fine"), ("second.txt", new string('z', 300)), ("third.txt", "never"));
        TempTree.DamageStoredData(zip, new string('z', 300));
        // The archive still counts as valid, so the damage is met only while Extract reads the
        // entry.
        Assert.True(ZipExtractor.IsValid(zip));

        var extractor = new ZipExtractor();
        var target = tree.PathOf("target");
        Assert.Equal(ZipExtractResult.CorruptEntry, extractor.Extract(zip, target));

        Assert.Equal("fine", File.ReadAllText(Path.Combine(target, "first.txt")));
        // Entry order matters: first.txt is finished before the damage, second.txt leaves nothing
        // behind and third.txt is not reached.
        Assert.Equal(["first.txt"], Directory.GetFileSystemEntries(target).Select(Path.GetFileName));
        Assert.Equal(1, extractor.FilesDone);
        Assert.Contains("second.txt", extractor.Error);
    }

    [Fact]
    public async Task ProgressIsConsistentWhenReadFromAnotherThread()
    {
        var zip = tree.PathOf("big.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // The fixed seed gives the same bytes on each run, and random bytes hardly compress.
            var random = new Random(5);
            for (var i = 0; i < 60; i++)
            {
                var bytes = new byte[100_000];
                random.NextBytes(bytes);
                using var data = archive.CreateEntry("f" + i + ".bin", CompressionLevel.Fastest).Open();
                data.Write(bytes);
            }
        }
        var extractor = new ZipExtractor();
        var extraction = Task.Run(() => extractor.Extract(zip, tree.PathOf("target")));

        var samples = new List<(int Files, long Bytes, int FilesTotal, long BytesTotal)>();
        while (!extraction.IsCompleted)
        {
            // The values are read left to right while the extractor works on, so the four are not
            // one snapshot.
            samples.Add((extractor.FilesDone, extractor.BytesDone, extractor.FilesTotal, extractor.BytesTotal));
            Thread.Yield();
        }
        Assert.Equal(ZipExtractResult.Ok, await extraction);
        // Taken after the await, so the last sample holds the final counters even when extraction
        // ended before the loop ran once.
        samples.Add((extractor.FilesDone, extractor.BytesDone, extractor.FilesTotal, extractor.BytesTotal));

        for (var i = 1; i < samples.Count; i++)
        {
            Assert.True(samples[i].Files >= samples[i - 1].Files && samples[i].Bytes >= samples[i - 1].Bytes, "progress went backwards");
            // A total of 0 is accepted for samples taken before the extractor has set it.
            Assert.True(samples[i].Bytes <= samples[i].BytesTotal || samples[i].BytesTotal == 0, "more bytes done than in total");
        }
        // 60 files of 100,000 bytes make 6,000,000.
        Assert.Equal((60, 6_000_000L, 60, 6_000_000L), samples[^1]);
    }

    public void Dispose()
    {
        log.Dispose();
        tree.Dispose();
    }

    /// <summary>
    /// Disposing the writer also closes the entry. An archive in create mode lets one entry be open
    /// at a time, so this must happen before the next Add.
    /// </summary>
    private static void Add(ZipArchive archive, string name, string text)
    {
        using var writer = new StreamWriter(archive.CreateEntry(name).Open());
        writer.Write(text);
    }
}
