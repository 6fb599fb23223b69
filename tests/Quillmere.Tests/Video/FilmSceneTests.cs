/*
 * Plays the film scene end to end: a message posted as if from a page starts the video scene,
 * which fetches a zipped pack from a record server running as a process of its own. Each test
 * fills a downloads folder, starts the server on it, points the static Downloads.DownloadHost and
 * App.PersistentDataPath at its own values, and only then builds the host and posts the request.
 * From there the tests step the engine until a screen or playback state appears and check what is
 * shown. Dispose ends the server and puts the static settings back, so later tests do not inherit
 * them.
 */
using System.Diagnostics;
using System.IO.Compression;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;
using Quillmere.Scenes;
using Quillmere.Tests.Host;
using Quillmere.Tests.Records;

namespace Quillmere.Tests.Video;

/// <summary>
/// The game's own film scene from a page's request: the pack comes from the real record server on
/// loopback (its downloads folder), is unpacked into a fresh data folder, and the film plays with its
/// tracks and subtitles; a second showing finds the pack installed.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FilmSceneTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quillmere-film-").FullName;
    /// <summary>
    /// Read while the instance is built, before a test body overwrites the static. xUnit builds a
    /// new instance for each case, so the folder and server are not shared between cases either.
    /// </summary>
    private readonly string previousData = App.PersistentDataPath;
    private readonly string previousHost = Downloads.DownloadHost;
    private Process? server;

    public void Dispose()
    {
        // The pattern is false both when a test failed before starting the server and when the
        // test has already killed it. The process goes before the folder is deleted, because its
        // database and downloads lie in there.
        if (server is { HasExited: false }) server.Kill(true);
        server?.Dispose();
        App.PersistentDataPath = previousData;
        Downloads.DownloadHost = previousHost;
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Builds the pack under the temporary folder, zips it under the name the scene asks for, and
    /// returns the downloads folder for StartRecordServer to serve.
    /// </summary>
    private string MakePack()
    {
        var pack = Path.Combine(folder, "pack");
        var movies = Path.Combine(pack, "movies");
        Directory.CreateDirectory(movies);
        File.Copy(TestFilms.Counted, Path.Combine(movies, "when_are_we.mp4"));
        File.Copy(TestFilms.Track("film_en"), Path.Combine(movies, "when_are_we_en.ogg"));
        File.Copy(TestFilms.Track("film_es"), Path.Combine(movies, "when_are_we_es.ogg"));
        // One cue from 0 to 9 s outlasts the one-second film, so a subtitle is due at whatever
        // moment the test looks. The two texts differ, which shows which language was loaded.
        File.WriteAllText(Path.Combine(movies, "when_are_we.en.srt"), "1\n00:00:00,000 --> 00:00:09,000\nWhere are we?\n");
        File.WriteAllText(Path.Combine(movies, "when_are_we.es.srt"), "1\n00:00:00,000 --> 00:00:09,000\n¿Dónde estamos?\n");
        var downloads = Path.Combine(folder, "downloads");
        Directory.CreateDirectory(downloads);
        // Entry names are relative to the pack folder, so they begin with movies/, as in
        // movies/when_are_we.mp4.
        ZipFile.CreateFromDirectory(pack, Path.Combine(downloads, VideoPlayerScene.PackFile));
        return downloads;
    }

    private async Task<string> StartRecordServer(string downloads)
    {
        var dll = Path.Combine(EndToEndTests.RepositoryRoot(), "tools", "record-server", "bin", "Debug", "net10.0", "Quillmere.RecordServer.dll");
        Assert.True(File.Exists(dll), "the record server is built with the tests: " + dll);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so the real one is known only from the line
        // the server prints.
        foreach (var a in new[] { dll, "--port", "0", "--db", Path.Combine(folder, "records.db"), "--downloads", downloads }) start.ArgumentList.Add(a);
        server = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Waits at most 60 seconds. A server that ends without printing gives null, which becomes
        // an empty text and fails the next assertion.
        var line = await server.StandardOutput.ReadLineAsync(timeout.Token) ?? "";
        Assert.StartsWith("Quillmere record server listening on http://127.0.0.1:", line);
        return new Uri(line.Split(' ')[5]).Authority;
    }

    /// <summary>
    /// The first case leaves the downloads folder empty; the second serves a pack that holds
    /// subtitles but no film. Both must end on the failure card, each with its own title and
    /// advice.
    /// </summary>
    [Theory]
    [InlineData(false, "The film is not on the server yet", "The school's server does not have the film yet. Ask your teacher to put it there.")]
    [InlineData(true, "The film arrived damaged", "Ask your teacher to put a fresh copy there.")]
    public async Task AMissingOrDamagedPackIsNamedOnTheCardWhichLeadsBackToTheStory(bool damaged, string title, string words)
    {
        var downloads = Path.Combine(folder, "downloads");
        Directory.CreateDirectory(downloads);
        if (damaged)
        {
            // Subtitles only: a pack made without its film.
            var pack = Path.Combine(folder, "pack", "movies");
            Directory.CreateDirectory(pack);
            File.WriteAllText(Path.Combine(pack, "when_are_we.en.srt"), "1\n00:00:00,000 --> 00:00:09,000\nWhere are we?\n");
            ZipFile.CreateFromDirectory(Path.GetDirectoryName(pack)!, Path.Combine(downloads, VideoPlayerScene.PackFile));
        }
        Downloads.DownloadHost = await StartRecordServer(downloads);
        App.PersistentDataPath = Path.Combine(folder, "data");
        using var f = new HostFixture(games: new Dictionary<string, Action<SceneContext>> { [SceneNames.VideoPlayer] = VideoPlayerScene.Build });
        f.Engine.Scenes.Register(SceneNames.VideoAudio, VideoPlayerScene.BuildAudio);
        f.Engine.Scenes.LoadNow("Start");
        f.Frames(3);

        f.View.PostFromPage("{\"function\":\"PlayVideo\",\"video\":\"when_are_we\",\"englishSound\":\"when_are_we_en\",\"spanishSound\":\"when_are_we_es\",\"returnURL\":\"level_up2.html\"}");
        // The pattern is also false while the component or its screen does not exist yet, so
        // polling can begin before the scene has loaded.
        VideoPlayerTests.StepUntil(f.Engine, () => f.Engine.FindComponent<VideoPlayerVantri>() is { failureScreen.ActiveSelf: true });
        var film = f.Engine.FindComponent<VideoPlayerVantri>()!;
        var card = film.failureScreen!;
        Assert.False(film.downloadScreen!.ActiveSelf);
        Assert.Equal(title, card.Find("FailedCard/FailedTitle")!.GetComponent<Label>()!.Text);
        Assert.Contains(words, card.Find("FailedCard/FailedText")!.GetComponent<Label>()!.Text);
        Assert.StartsWith("For the teacher:", card.Find("FailedCard/FailedNote")!.GetComponent<Label>()!.Text);
        // Nothing may stay behind from the damaged pack, or a later showing could take it for an
        // installed film.
        Assert.False(Directory.Exists(VideoPlayerScene.MoviesDirectory));

        card.Find("FailedCard/BackButton")!.GetComponent<Button>()!.OnClick.Invoke();
        VideoPlayerTests.StepUntil(f.Engine, () => f.Engine.Scenes.ActiveSceneName == SceneNames.WebView && f.View.Visible);
        f.Frames(3);
        // The request named only level_up2.html; the view has to resolve it against the host's own
        // local address.
        Assert.Equal("http://localhost:8123/level_up2.html", f.View.CurrentUrl);
    }

    [Fact]
    public async Task ThePackDownloadsFromTheRecordServerThenTheFilmPlaysAndReturns()
    {
        Downloads.DownloadHost = await StartRecordServer(MakePack());
        App.PersistentDataPath = Path.Combine(folder, "data");
        using var f = new HostFixture(games: new Dictionary<string, Action<SceneContext>> { [SceneNames.VideoPlayer] = VideoPlayerScene.Build });
        f.Engine.Scenes.Register(SceneNames.VideoAudio, VideoPlayerScene.BuildAudio);
        f.Engine.Scenes.LoadNow("Start");
        f.Frames(3);

        const string request = "{\"function\":\"PlayVideo\",\"video\":\"when_are_we\",\"englishSound\":\"when_are_we_en\",\"spanishSound\":\"when_are_we_es\",\"returnURL\":\"level_up2.html\"}";
        f.View.PostFromPage(request);
        VideoPlayerTests.StepUntil(f.Engine, () => f.Engine.FindComponent<VideoPlayerVantri>() != null);
        var film = f.Engine.FindComponent<VideoPlayerVantri>()!;
        // Taken before the download ends, so that its final value can be checked once the screen
        // is hidden.
        var slider = film.downloads!.slider!;
        f.Frames(1);
        Assert.True(film.downloadScreen!.ActiveSelf);
        Assert.False(film.filmControls!.ActiveSelf);
        // The player can be prepared only after the pack is downloaded, unpacked and opened, so
        // this one wait spans the whole installation.
        VideoPlayerTests.StepUntil(f.Engine, () => film.player!.IsPrepared);

        Assert.Equal(1f, slider.Value);
        Assert.False(film.downloadScreen.ActiveSelf);
        // The version file marks the pack as installed, while the zip itself must be gone from the
        // data folder.
        Assert.True(File.Exists(Path.Combine(VideoPlayerScene.MoviesDirectory, "version." + VideoPlayerScene.PackVersion + ".txt")));
        Assert.False(File.Exists(Path.Combine(App.PersistentDataPath, VideoPlayerScene.PackFile)));
        Assert.Equal("when_are_we_en", film.AudioPlayer!.GetComponent<Platform.Audio.AudioSource>()!.Clip!.Name);
        VideoPlayerTests.StepUntil(f.Engine, () => film.player!.SubtitleLabel!.Text.Length > 0);
        Assert.Equal("Where are we?", film.player!.SubtitleLabel!.Text);

        film.LanguageToggle();
        // The wait accepts any text, so it relies on the toggle dropping the prepared state or the
        // old label at once; an English line left up would fail the next assertion.
        VideoPlayerTests.StepUntil(f.Engine, () => film.player.IsPrepared && film.player.SubtitleLabel.Text.Length > 0);
        Assert.Equal("¿Dónde estamos?", film.player.SubtitleLabel.Text);
        Assert.Equal("when_are_we_es", film.AudioPlayer.GetComponent<Platform.Audio.AudioSource>()!.Clip!.Name);

        // Nothing is pressed here: the end of the film itself has to lead back to the page.
        VideoPlayerTests.StepUntil(f.Engine, () => f.Engine.Scenes.ActiveSceneName == SceneNames.WebView && f.View.Visible);
        f.Frames(3);
        Assert.Equal("http://localhost:8123/level_up2.html", f.View.CurrentUrl);

        // Installed now: the second showing plays without the download screen, even with the server gone.
        server!.Kill(true);
        f.View.PostFromPage(request);
        VideoPlayerTests.StepUntil(f.Engine, () => f.Engine.FindComponent<VideoPlayerVantri>() is { player.IsPlaying: true });
        Assert.False(f.Engine.FindComponent<VideoPlayerVantri>()!.downloadScreen!.ActiveSelf);
        // Covers the whole run, including the showing after the server was killed, so a failed
        // download attempt logged as an error would be caught here.
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
