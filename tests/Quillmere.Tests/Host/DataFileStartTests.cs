/*
 * Checks how the game treats its kept data files when they are oversized or malformed, and how
 * page storage applies its own size limits. The theory plants one bad file in the data directory,
 * loads settings and steps the real scenes headless, then looks at the web view, the bytes
 * allocated, the files on disk and the log. The second test uses page storage alone, in a
 * temporary directory. The start test changes process-wide state such as the outbox path, so it
 * restores that state and deletes its files even when an assertion fails.
 */
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.WebView;
using Quillmere.Records;
using Quillmere.Scenes;

namespace Quillmere.Tests.Host;

/// <summary>No data file the game keeps can stop it from starting: one too large or damaged is set aside.</summary>
[Collection(EngineCollection.Name)]
public sealed class DataFileStartTests
{
    /// <summary>
    /// Must stay well above the 64 MB allocation bound checked below, or reading the whole file
    /// could go unnoticed.
    /// </summary>
    private const long Huge = 300L * 1024 * 1024;

    /// <summary>
    /// The damaged texts are JSON cut off midway, plus one well-formed document whose root is an
    /// array instead of an object.
    /// </summary>
    public static TheoryData<string, string?> BadFiles => new()
    {
        // file in the data directory, its text (null: 300 MB, never written out: a sparse file)
        { PageStorage.FileName, null },
        { PageStorage.FileName, "{\"quillmere.save\": \"page" },
        { PageStorage.FileName, "[\"not\", \"an object\"]" },
        { AppSettings.FileName, null },
        { AppSettings.FileName, "{\"musicVolume\": " },
        { "records-outbox.json", null },
        { "records-outbox.json", "[{\"url\": " },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileTooLargeOrDamagedIsSetAsideUnreadAndTheGameStarts(string name, string? text)
    {
        // Has to come before the bad file is written, because the reset deletes the page storage
        // file.
        HostFixture.ResetClassWideState();
        var data = App.PersistentDataPath;
        var path = Path.Combine(data, name);
        var aside = path + DataFile.UnreadableSuffix;
        File.Delete(aside);
        if (text == null)
        {
            using var file = File.Create(path);
            file.SetLength(Huge);
        }
        else
        {
            File.WriteAllText(path, text);
        }
        var previousOutbox = DatabaseAccess.OutboxPath;
        DatabaseAccess.OutboxPath = Path.Combine(data, "records-outbox.json");
        try
        {
            using var log = Log.Capture();
            var views = new InMemoryWebViewFactory();
            // The counter is cumulative for this thread, so the later check subtracts this
            // starting value; allocations on other threads are not counted.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            using (var engine = new Engine())
            {
                engine.Services.Set<IWebViewFactory>(views);
                var settings = AppSettings.LoadInto(engine, data);
                WebViewScene.ServerPort = 0;
                SceneList.RegisterAll(engine);
                engine.Scenes.LoadNow(0);
                engine.StepFrames(4);

                var view = views.Created.Single();
                Assert.StartsWith("http://localhost:", view.CurrentUrl);
                Assert.Contains(PageStorage.PageFunction, view.StartScript);
                Assert.Equal(new AppSettings().musicVolume, settings.musicVolume);
            }
            // Never read whole: far less was allocated than the file holds.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 64L * 1024 * 1024);
            Assert.False(File.Exists(path), name + " was left in place");
            // Setting aside must keep the content: the huge file is compared by length only, the
            // small ones by their full text.
            if (text == null) Assert.Equal(Huge, new FileInfo(aside).Length);
            else Assert.Equal(text, File.ReadAllText(aside));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(path) && l.Text.Contains(aside));
        }
        finally
        {
            DatabaseAccess.OutboxPath = previousOutbox;
            File.Delete(path);
            File.Delete(aside);
            HostFixture.ResetClassWideState();
        }
    }

    [Fact]
    public void PageStorageReadsUnderTheLimitsItWritesUnder()
    {
        var dir = Directory.CreateTempSubdirectory("qm-storage-");
        try
        {
            var tooLong = new string('x', PageStorage.MaxValueLength + 1);
            // Written straight to disk, not through Keep, so that the limit is exercised on
            // reading.
            File.WriteAllText(Path.Combine(dir.FullName, PageStorage.FileName),
                System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["big"] = tooLong, ["quillmere.name"] = "Maya" }));
            using var log = Log.Capture();

            var storage = new PageStorage(dir.FullName);

            Assert.Null(storage.Get("big"));
            Assert.Equal("Maya", storage.Get("quillmere.name"));
            Assert.DoesNotContain(tooLong, storage.StartScript("bridge"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("big") && l.Text.Contains("left out"));

            // What is written is read back whole: the kept values together stay under the file's limit.
            var value = new string('\u0001', PageStorage.MaxValueLength);
            // JSON has to escape U+0001 as six characters, so the file grows far faster than the
            // character count; ten such values must pass the total limit and still leave the file
            // within MaxFileBytes.
            for (var n = 0; n < 10; n++) storage.Keep("k" + n, value);
            Assert.Contains(log.Lines, l => l.Text.Contains("longer than " + PageStorage.MaxTotalLength));
            Assert.InRange(new FileInfo(Path.Combine(dir.FullName, PageStorage.FileName)).Length, 1, PageStorage.MaxFileBytes);
            var again = new PageStorage(dir.FullName);
            Assert.Equal(storage.Values, again.Values);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
