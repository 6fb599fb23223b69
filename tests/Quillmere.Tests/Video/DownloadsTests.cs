/*
 * Runs the pack download from request to unpacked folder and checks the files, flags, log and
 * server requests it leaves. A test first sets up the data folder and what the server will answer,
 * then calls Start, which builds the component and asks for the pack, and usually Finish, which
 * steps the engine until the download ends. The host is a static setting that the constructor
 * points at the local site and Dispose puts back; tests of one xUnit collection do not run in
 * parallel, so they do not overwrite each other's host.
 */
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.Video;

/// <summary>The pack download against a real HTTP server on loopback, into a fresh data folder.</summary>
[Collection(EngineCollection.Name)]
public sealed class DownloadsTests : IDisposable
{
    private const string Pack = "pack.zip";
    /// <summary>
    /// The last part, movies, is also the top folder inside the test packs: the entry
    /// movies/film.mp4 must end up as film.mp4 directly in this folder.
    /// </summary>
    private const string Folder = "quillmere_assets/movies";

    private readonly string root = Directory.CreateTempSubdirectory("quillmere-downloads-").FullName;
    private readonly string served = Directory.CreateTempSubdirectory("quillmere-served-").FullName;
    private readonly LoopbackSite site;
    /// <summary>
    /// Field initializers run before the constructor's body, so this still reads the host from
    /// before the test changed it.
    /// </summary>
    private readonly string previousHost = Downloads.DownloadHost;
    private readonly LogCapture log = Log.Capture();
    private readonly Engine engine = new();

    public DownloadsTests()
    {
        site = new LoopbackSite(served);
        Downloads.DownloadHost = "127.0.0.1:" + site.Port;
    }

    /// <summary>
    /// The engine goes first, while the server and folders its download may use still exist; the
    /// folders go last. xUnit makes a new instance for each test and each theory row, so this runs
    /// after every one.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
        site.Dispose();
        Downloads.DownloadHost = previousHost;
        Directory.Delete(root, true);
        Directory.Delete(served, true);
    }

    private string Movies => Path.Combine(root, Folder);

    /// <summary>
    /// The 3 must match the AssetVersion given in Start. The file's presence is what counts; the
    /// tests that write it leave it empty.
    /// </summary>
    private string Marker => Path.Combine(Movies, "version.3.txt");

    /// <summary>
    /// The folders mirror the address path /downloads/quillmere/pack.zip. The site looks for the
    /// file at each request, so it may be written after the site has started, but must be there
    /// before the download asks.
    /// </summary>
    private void Serve(byte[] body)
    {
        var dir = Path.Combine(served, "downloads", "quillmere");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, Pack), body);
    }

    private static byte[] Zip(params (string Name, string Text)[] files)
    {
        using var memory = new MemoryStream();
        // The archive must be closed before the bytes are taken, because ZipArchive writes its
        // central directory only on disposal.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach (var (name, text) in files)
            {
                // In Create mode one entry must be closed before the next is created, so the
                // writer ends with each turn. An empty text gives an entry of zero bytes.
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(text);
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// The component gets its settings in the callback, before its first frame and before the
    /// download is asked for. Without names the list of required files is empty. Set DownloadHost
    /// and serve the pack before calling this.
    /// </summary>
    private Downloads Start(params string[] required)
    {
        var canvas = UiBuilder.Canvas("C");
        var downloads = new SceneObject("Downloads").AddComponent<Downloads>(d =>
        {
            d.storageRoot = root;
            d.AssetVersion = 3;
            d.requiredFiles = required;
            d.slider = UiBuilder.Slider(canvas, UiRect.Fill(), 0, 1, 0);
            d.progressText = UiBuilder.Label(canvas, "", UiRect.Fill());
        });
        engine.StepFrames(1);
        downloads.DownloadExpansionFiles(Pack, Folder);
        return downloads;
    }

    /// <summary>
    /// Waiting for either flag lets a failed download end the wait too.
    /// </summary>
    private void Finish(Downloads d) => VideoPlayerTests.StepUntil(engine, () => d.Done || d.Failed);

    /// <summary>
    /// Nothing is served here, so any request for the pack would be answered 404 and noted; an
    /// empty Misses therefore shows that none was made. The slider stops at 0.9 on this path, while
    /// a fetched pack brings it to 1.
    /// </summary>
    [Fact]
    public void AnInstalledVersionIsNotFetchedAgain()
    {
        Directory.CreateDirectory(Movies);
        File.WriteAllBytes(Marker, []);
        var d = Start();
        engine.StepFrames(1);
        Assert.True(d.Done);
        Assert.Equal(0.9f, d.slider!.Value, 3);
        Assert.Empty(site.Misses);
        Assert.Contains("Directory " + Movies + " exists", log.Texts);
    }

    /// <summary>
    /// The folder is replaced, not merged: the old film and the old version file must both go. The
    /// count of 2 covers the pack's entries and not the new version file.
    /// </summary>
    [Fact]
    public void AnOldFolderIsReplacedByTheDownloadedPack()
    {
        Directory.CreateDirectory(Movies);
        File.WriteAllText(Path.Combine(Movies, "old.mp4"), "old");
        File.WriteAllBytes(Path.Combine(Movies, "version.2.txt"), []);
        Serve(Zip(("movies/film.mp4", "new film"), ("movies/film.en.srt", "subs")));
        var d = Start();
        Finish(d);

        Assert.True(d.Done);
        Assert.Equal("new film", File.ReadAllText(Path.Combine(Movies, "film.mp4")));
        Assert.False(File.Exists(Path.Combine(Movies, "old.mp4")));
        Assert.False(File.Exists(Path.Combine(Movies, "version.2.txt")));
        Assert.True(File.Exists(Marker));
        Assert.False(File.Exists(Path.Combine(root, Pack)));
        Assert.Equal(2, d.FilesUnpacked);
        Assert.Equal(1f, d.slider!.Value);
        Assert.Contains("Zip file " + Path.Combine(root, Pack) + " does not exist", log.Texts);
        Assert.Contains("Zip file " + Path.Combine(root, Pack) + " exists", log.Texts);
    }

    [Theory]
    [InlineData(".", "Loading...46.7%")]
    [InlineData(",", "Loading...46,7%")]
    public void HalfTheDownloadShowsTheSliderShortOfHalf(string separator, string text)
    {
        // InvariantCulture is read-only, so its clone is changed. The value 0.5 / 1.07 is about
        // 0.4673, shown with one decimal as 46.7 and with the separator of the culture passed in.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = separator;
        var d = new SceneObject("D").AddComponent<Downloads>();
        Assert.Equal(text, d.ProgressText(0.5f / 1.07f, culture));
    }

    [Fact]
    public void ANotFoundLeavesNoFileAndDoneFalse()
    {
        var d = Start();
        Finish(d);
        Assert.False(d.Done);
        Assert.True(d.Failed);
        // Exactly one noted path also shows that a 404 is not asked for again.
        Assert.Equal(["/downloads/quillmere/" + Pack], site.Misses);
        Assert.False(File.Exists(Path.Combine(root, Pack)));
        Assert.False(File.Exists(Path.Combine(root, Pack + ".part")));
        Assert.False(File.Exists(Marker));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("404"));
        Assert.Equal(Downloads.FailureKind.NotOnServer, d.Failure);
    }

    /// <summary>
    /// The site delivers this text with status 200, so the download itself succeeds and the failure
    /// comes from unpacking.
    /// </summary>
    [Fact]
    public void ABrokenArchiveIsLoggedRemovedAndNotDone()
    {
        Serve("this is not a zip archive"u8.ToArray());
        var d = Start();
        Finish(d);
        Assert.False(d.Done);
        Assert.False(File.Exists(Path.Combine(root, Pack)));
        Assert.False(File.Exists(Marker));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Unpacking " + Pack + " failed", StringComparison.Ordinal));
        Assert.Equal(Downloads.FailureKind.PackDamaged, d.Failure);
    }

    public enum Fault
    {
        RefusedPort,
        ServerError,
        CutOff,
        FileMissing,
        FileEmpty,
    }

    /// <summary>A port on loopback that refuses connections: bound for a moment, then let go.</summary>
    private static int RefusingPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // The port is read before Stop, since only a started listener reports the number the
        // system chose.
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A server that promises a large pack, sends a little of it and hangs up; returns its port.</summary>
    private static int CuttingOffServer()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(async () =>
        {
            using (var client = await listener.AcceptTcpClientAsync())
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // The request is read to its end before the answer, because closing a socket with
                // unread data can reset the connection and lose what was sent.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer);
                    if (n == 0) break;
                    head.Append(Encoding.Latin1.GetString(buffer, 0, n));
                }
                // The header promises 100000 bytes but only 13 follow before the connection
                // closes, so the client sees the body end early.
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\nPK\u0003\u0004 a little"u8.ToArray());
            }
            listener.Stop();
        });
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The first three faults stop the transfer; the last two deliver a readable pack without a
    /// usable film_en.ogg. A zero-byte file counts as missing, so both give the same message, and
    /// the folder must be gone even though the pack held a good film.mp4.
    /// </summary>
    [Theory]
    [InlineData(Fault.RefusedPort, Downloads.FailureKind.ServerUnreachable)]
    [InlineData(Fault.CutOff, Downloads.FailureKind.ServerUnreachable)]
    [InlineData(Fault.ServerError, Downloads.FailureKind.Other)]
    [InlineData(Fault.FileMissing, Downloads.FailureKind.PackDamaged)]
    [InlineData(Fault.FileEmpty, Downloads.FailureKind.PackDamaged)]
    public void EachFailureSaysWhichAndLeavesNothingInstalled(Fault fault, Downloads.FailureKind expected)
    {
        switch (fault)
        {
            case Fault.RefusedPort:
                Downloads.DownloadHost = "127.0.0.1:" + RefusingPort();
                break;
            case Fault.CutOff:
                Downloads.DownloadHost = "127.0.0.1:" + CuttingOffServer();
                break;
            case Fault.ServerError:
                // Added pages are looked up before files and by exact path, so this answers the
                // pack's own address with a 500.
                site.Add(Downloads.DownloadPath + Pack, "trouble", 500);
                break;
            case Fault.FileMissing:
                Serve(Zip(("movies/film.mp4", "film")));
                break;
            case Fault.FileEmpty:
                Serve(Zip(("movies/film.mp4", "film"), ("movies/film_en.ogg", "")));
                break;
        }
        var d = Start("movies/film.mp4", "movies/film_en.ogg");
        Finish(d);

        Assert.Equal((false, true, expected), (d.Done, d.Failed, d.Failure));
        Assert.False(Directory.Exists(Movies));
        Assert.False(File.Exists(Path.Combine(root, Pack)));
        Assert.False(File.Exists(Path.Combine(root, Pack + ".part")));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text == d.FailureText);
        if (expected == Downloads.FailureKind.PackDamaged) Assert.EndsWith("the pack has no movies/film_en.ogg", d.FailureText);
    }

    /// <summary>
    /// The version file alone does not count as installed: with film_en.ogg missing, the pack is
    /// fetched again and a warning names the file.
    /// </summary>
    [Fact]
    public void AnInstalledVersionThatLostARequiredFileIsFetchedAgain()
    {
        Directory.CreateDirectory(Movies);
        File.WriteAllBytes(Marker, []);
        File.WriteAllText(Path.Combine(Movies, "film.mp4"), "film");
        Serve(Zip(("movies/film.mp4", "film"), ("movies/film_en.ogg", "track")));
        var d = Start("movies/film.mp4", "movies/film_en.ogg");
        Finish(d);

        Assert.True(d.Done);
        Assert.Equal(Downloads.FailureKind.None, d.Failure);
        Assert.Equal("track", File.ReadAllText(Path.Combine(Movies, "film_en.ogg")));
        Assert.True(File.Exists(Marker));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("lacks movies/film_en.ogg"));
    }

    /// <summary>
    /// Nothing is served, so a fetch could only fail and would show in Misses. The archive lies
    /// under its final name, not the .part name, and is taken as complete.
    /// </summary>
    [Fact]
    public void AWholeArchiveLeftByAnEarlierRunIsUnpackedWithoutFetching()
    {
        File.WriteAllBytes(Path.Combine(root, Pack), Zip(("movies/left.mp4", "kept")));
        var d = Start();
        Finish(d);
        Assert.True(d.Done);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Movies, "left.mp4")));
        Assert.True(File.Exists(Marker));
        Assert.Empty(site.Misses);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Zip file", StringComparison.Ordinal));
    }
}
