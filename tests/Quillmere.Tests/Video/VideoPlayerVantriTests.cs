/*
 * Plays films through the host as a web page would ask for them, and checks the picture, the
 * language tracks, the log and the way back to the pages. Started registers a film scene and an
 * audio scene built in code; a test then posts a request, the film scene loads, and Showing finds
 * its component once it exists. Waits go through VideoPlayerTests.StepUntil, and state is read
 * only after the wait for it has passed. The static showMovieMessage is a second way in, and is
 * null again once its film plays.
 */
using Quillmere.Host;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;
using Quillmere.Platform.Video;
using Quillmere.Scenes;
using Quillmere.Tests.Host;

namespace Quillmere.Tests.Video;

/// <summary>The film scene as the pages reach it: a real player on a real clip, the sound tracks in an
/// audio scene beside it, the game manager and web view of the host fixture.</summary>
[Collection(EngineCollection.Name)]
public sealed class VideoPlayerVantriTests
{
    /// <summary>
    /// Registered with the engine and handed to the film component under this same name; an empty
    /// name there means the film plays its own sound.
    /// </summary>
    private const string AudioScene = "TestFilmAudio";

    private static HostFixture Started(bool separateAudio = true, string film = "counted")
    {
        var f = new HostFixture(games: new Dictionary<string, Action<SceneContext>>
        {
            [SceneNames.VideoPlayer] = _ => BuildFilmScene(separateAudio, film),
        });
        f.Engine.Scenes.Register(AudioScene, _ =>
        {
            var holder = new SceneObject("AudioPlayer");
            holder.AddComponent<AudioSource>();
            var clips = new AudioClipsVantri();
            // The samples are all zero, so the tests tell the tracks apart by name and position,
            // not by sound.
            clips.clips.Add(new AudioClip("film_en", new float[44100 * 3]));
            clips.clips.Add(new AudioClip("film_es", new float[44100 * 3]));
            holder.AddComponent<AudioPlayerVantri>(a => a.clips = clips);
        });
        f.Engine.Scenes.LoadNow("Start");
        f.Frames(3);
        return f;
    }

    private static void BuildFilmScene(bool separateAudio, string film)
    {
        var screen = new SceneObject("VideoPlayer");
        screen.AddComponent<VideoPlayer>();
        var canvas = UiBuilder.Canvas("C");
        var button = UiBuilder.Button(canvas, "", UiRect.Fill());
        var english = UiBuilder.Child<Image>(button, "EnglishButton", UiRect.Fill());
        var spanish = UiBuilder.Child<Image>(button, "SpanishButton", UiRect.Fill());
        // English is the starting language, so only its image is active; LanguageToggle swaps the
        // two.
        spanish.SceneObject.SetActive(false);
        var catalogue = new VideoClipsVantri();
        catalogue.clips.Add(new VideoClip("counted", TestFilms.Counted));
        catalogue.clips.Add(new VideoClip("silent", TestFilms.Silent));
        // This clip is in the catalogue but its file does not exist, so the failure comes from the
        // player and not from the look-up.
        catalogue.clips.Add(new VideoClip("broken", Path.Combine(TestFilms.Directory, "gone.mkv")));
        screen.AddComponent<VideoPlayerVantri>(v =>
        {
            v.clips = catalogue;
            v.audioScene = separateAudio ? AudioScene : "";
            v.languageButton = button;
            v.englishButton = english;
            v.spanishButton = spanish;
            v.messageSeconds = 0.1f;
        });
    }

    /// <summary>
    /// The values are put into the JSON unescaped, so they must hold no quotes or backslashes.
    /// </summary>
    private static string Request(string video = "counted", string spanish = "film_es", string page = "level_up2.html") =>
        "{\"function\":\"PlayVideo\",\"video\":\"" + video + "\",\"englishSound\":\"film_en\",\"spanishSound\":\"" + spanish + "\",\"returnURL\":\"" + page + "\"}";

    /// <summary>
    /// Null until the film scene has loaded, so this is the one to use inside a wait; Film is for
    /// afterwards, as its exclamation mark checks nothing at run time.
    /// </summary>
    private static VideoPlayerVantri? Showing(HostFixture f) => f.Engine.FindComponent<VideoPlayerVantri>();

    private static VideoPlayerVantri Film(HostFixture f) => Showing(f)!;

    /// <summary>
    /// The source sits on the audio scene's object, not on the screen, so this works only when a
    /// separate audio scene is loaded.
    /// </summary>
    private static AudioSource Track(VideoPlayerVantri film) => film.AudioPlayer!.GetComponent<AudioSource>()!;

    [Fact]
    public void BothTracksToggleToSpanishAndBackRestartingTheFilm()
    {
        using var f = Started();
        f.View.PostFromPage(Request());
        // Comparing with true makes a missing component, a missing player and an unprepared one
        // all count as not yet.
        VideoPlayerTests.StepUntil(f.Engine, () => Showing(f)?.player?.IsPrepared == true);
        var film = Film(f);
        Assert.Equal(("film_en", true), (Track(film).Clip!.Name, Track(film).IsPlaying));
        Assert.False(film.player!.PlayOwnSound);
        Assert.Null(film.player.SceneObject.GetComponent<AudioSource>());
        // Playing past 0.3 lets the later check of 0 to 0.1 tell a restart from a film that ran
        // on.
        VideoPlayerTests.StepUntil(f.Engine, () => film.player.Time > 0.3);

        film.LanguageToggle();
        Assert.Equal(VideoPlayerVantri.Language.Spanish, film.SelectedLanguage);
        Assert.Equal((false, true), (film.englishButton!.SceneObject.ActiveSelf, film.spanishButton!.SceneObject.ActiveSelf));
        Assert.False(Track(film).IsPlaying);
        Assert.False(film.player.IsPrepared); // restarted from its first frame
        VideoPlayerTests.StepUntil(f.Engine, () => film.player.IsPrepared);
        Assert.InRange(film.player.Time, 0, 0.1);
        // The Spanish track starts from its beginning with the first picture.
        Assert.Equal(("film_es", true), (Track(film).Clip!.Name, Track(film).IsPlaying));
        // The allowed 0.02 s is slightly more than one engine step of 1/60 s, about 0.0167.
        Assert.Equal(film.player.Time, Track(film).Time, 0.02);

        film.LanguageToggle();
        Assert.Equal(VideoPlayerVantri.Language.English, film.SelectedLanguage);
        Assert.Equal((true, false), (film.englishButton.SceneObject.ActiveSelf, film.spanishButton.SceneObject.ActiveSelf));
        VideoPlayerTests.StepUntil(f.Engine, () => film.player.IsPrepared);
        Assert.Equal(("film_en", true), (Track(film).Clip!.Name, Track(film).IsPlaying));
    }

    [Fact]
    public void AnEmptySpanishNameHidesTheButtonAndPlaysEnglish()
    {
        using var f = Started();
        f.View.PostFromPage(Request(spanish: ""));
        // The audio player comes from a scene of its own, so its presence is waited for besides
        // the prepared picture.
        VideoPlayerTests.StepUntil(f.Engine, () => Showing(f)?.AudioPlayer != null && Showing(f)!.player!.IsPrepared);
        Assert.False(Film(f).languageButton!.SceneObject.ActiveSelf);
        Assert.Equal("film_en", Track(Film(f)).Clip!.Name);
    }

    [Fact]
    public void WithoutSeparateAudioTheFilmPlaysItsOwnSoundAndIgnoresTheNames()
    {
        using var f = Started(separateAudio: false);
        f.View.PostFromPage(Request());
        VideoPlayerTests.StepUntil(f.Engine, () => Showing(f)?.player?.IsPrepared == true);
        Assert.False(Film(f).HasSeparateAudio);
        Assert.Null(Film(f).AudioPlayer);
        Assert.DoesNotContain(f.Engine.Scenes.OpenScenes, s => s.Name == AudioScene);
        Assert.True(Film(f).player!.SceneObject.GetComponent<AudioSource>()!.IsPlaying);
    }

    /// <summary>
    /// Reaching the end and skipping lead to the same page and close the audio scene; only the log
    /// line differs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEndOrSkipReturnsToTheRequestsPage(bool skip)
    {
        using var f = Started();
        f.View.PostFromPage(Request(page: "level_up2.html"));
        VideoPlayerTests.StepUntil(f.Engine, () => Showing(f)?.player?.IsPrepared == true);
        if (skip) Film(f).Skip();
        VideoPlayerTests.StepUntil(f.Engine, () => f.Engine.Scenes.ActiveSceneName == SceneNames.WebView && f.View.Visible);
        f.Frames(3);
        Assert.Equal("http://localhost:8123/level_up2.html", f.View.CurrentUrl);
        Assert.DoesNotContain(f.Engine.Scenes.OpenScenes, s => s.Name == AudioScene);
        Assert.Equal(skip, f.Log.Texts.Contains("Film skipped"));
    }

    [Fact]
    public void AMessageIsLoggedAsItsRecordButARecordIsNot()
    {
        using var f = Started();
        // The request is left as text for the scene to pick up, which takes the ShowMovie(msg)
        // path and logs the record; a posted one goes by ShowMovie(args) without it.
        VideoPlayerVantri.showMovieMessage = Request(video: "silent");
        f.Engine.Scenes.Load(SceneNames.VideoPlayer);
        VideoPlayerTests.StepUntil(f.Engine, () => Showing(f)?.player?.IsPlaying == true);
        var shown = "VidoeArgs.video:        silent\nVidoeArgs.englishSound: film_en\nVidoeArgs.spanishSound: film_es\nVidoeArgs.returnURL:    level_up2.html";
        Assert.Contains(shown, f.Log.Texts);
        Assert.Contains("Entering ShowMovie(msg)", f.Log.Texts);
        Assert.Null(VideoPlayerVantri.showMovieMessage);

        // A new capture holds only what follows, so the absence checks are not upset by lines of
        // the first film.
        using var second = Log.Capture();
        f.View.SetVisibility(true);
        VideoPlayerTests.StepUntil(f.Engine, () => f.Engine.Scenes.ActiveSceneName == SceneNames.WebView);
        f.Frames(3);
        f.View.PostFromPage(Request(video: "silent"));
        VideoPlayerTests.StepUntil(f.Engine, () => second.Contains("Playing movie: silent"));
        Assert.DoesNotContain(second.Texts, t => t.StartsWith("VidoeArgs.", StringComparison.Ordinal));
        Assert.DoesNotContain("Entering ShowMovie(msg)", second.Texts);
        Assert.Contains("Entering ShowMovie(args)", second.Texts);
    }

    [Theory]
    [InlineData("no_such_film", "The film no_such_film is not in the catalogue; returning to the pages")]
    [InlineData("broken", "Video broken cannot play: The film file is missing.")]
    public void AFilmThatCannotBeShownReturnsToThePages(string video, string logged)
    {
        using var f = Started();
        f.View.PostFromPage(Request(video: video));
        // Seeing the film scene first matters: the web view may still be active from before the
        // request, and the second wait alone could then pass at once.
        VideoPlayerTests.StepUntil(f.Engine, () => f.Engine.Scenes.ActiveSceneName == SceneNames.VideoPlayer);
        VideoPlayerTests.StepUntil(f.Engine, () => f.Engine.Scenes.ActiveSceneName == SceneNames.WebView && f.View.Visible);
        f.Frames(3);
        Assert.Contains(logged, f.Log.Texts);
        Assert.Equal("http://localhost:8123/level_up2.html", f.View.CurrentUrl);
    }
}
