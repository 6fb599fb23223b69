using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Platform.Video;

namespace Quillmere.Scenes;

/// <summary>
/// The film scene: a black screen with the film letterboxed over it, its subtitles, a Skip button and
/// the language button; first a download screen while the film's pack is fetched, or a friendly
/// failure screen with the way back. The sound tracks play from the audio scene beside it.
/// </summary>
public static class VideoPlayerScene
{
    /// <summary>The download pack with the films and their tracks, and the folder it installs.</summary>
    public const string PackFile = "when_are_we_pack.zip";
    public const string PackFolder = WebViewVantri.webAssetsDirectory + "/movies";
    public const int PackVersion = 1;

    /// <summary>The pack's files the film cannot do without (the subtitles are a bonus).</summary>
    public static readonly string[] PackFiles = ["movies/when_are_we.mp4", "movies/when_are_we_en.ogg", "movies/when_are_we_es.ogg"];

    /// <summary>Where an installed pack keeps its films, sound tracks and subtitles.</summary>
    public static string MoviesDirectory => Path.Combine(App.PersistentDataPath, WebViewVantri.webAssetsDirectory, "movies");

    public static void Build(SceneContext context)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>(c => c.Background = Color.Hex("#000000"));
        camera.Transform.Position = new Vector3(0, 0, -10);

        var screen = new SceneObject("VideoPlayer");
        var player = screen.AddComponent<VideoPlayer>();
        var vantri = screen.AddComponent<VideoPlayerVantri>(v =>
        {
            v.player = player;
            v.audioScene = SceneNames.VideoAudio;
            v.catalogue = () => VideoClipsVantri.FromDirectory(MoviesDirectory);
            v.packFile = PackFile;
            v.packFolder = PackFolder;
        });
        // Opened without a page's request (from the command line): Tock's film, back to the pages after.
        if (VideoPlayerVantri.showMovieArgs == null && VideoPlayerVantri.showMovieMessage == null)
            VideoPlayerVantri.showMovieArgs = new VideoArgs { video = "when_are_we", englishSound = "when_are_we_en", spanishSound = "when_are_we_es", returnScene = SceneNames.WebView };
        var downloads = screen.AddComponent<Downloads>(d =>
        {
            d.AssetVersion = PackVersion;
            d.requiredFiles = PackFiles;
        });
        vantri.downloads = downloads;

        // Over the film: subtitles, the buttons, and the message a film that cannot play leaves.
        var top = UiBuilder.Canvas("FilmCanvas", Canvas.AboveScreenOverlays + 10);
        var subtitle = UiBuilder.Label(top, "", UiRect.At(new Vector2(0.5f, 1f), 0, -40, 1100, 110), UiStyle.BodySize, TextAlign.MiddleCenter, Color.White, "Subtitle");
        subtitle.Bold = true;
        subtitle.Shadow = Color.Hex("#000000");
        player.SubtitleLabel = subtitle;

        UiBuilder.Button(top, "Skip film", UiRect.At(new Vector2(1f, 0f), -24, 24, 200, 60), vantri.Skip, "SkipButton");
        var language = UiBuilder.Button(top, "", UiRect.At(new Vector2(0f, 0f), 24, 24, 260, 60), vantri.LanguageToggle, "LanguageButton");
        vantri.languageButton = language;
        vantri.englishButton = LanguageFace(language, "EnglishButton", "Sound: English", UiStyle.Accent, true);
        vantri.spanishButton = LanguageFace(language, "SpanishButton", "Sonido: Español", UiStyle.Warm, false);

        var message = UiBuilder.Label(top, "", UiRect.Centered(0, 0, 900, 200), UiStyle.BodySize, TextAlign.MiddleCenter, Color.White, "Message");
        message.SceneObject.SetActive(false);
        vantri.messageLabel = message;
        vantri.filmControls = top.SceneObject;

        // The download screen: over everything until the pack is in place.
        var loading = UiBuilder.Canvas("DownloadCanvas", Canvas.AboveScreenOverlays + 20);
        var card = UiBuilder.Panel(loading, UiRect.Centered(0, 0, 760, 340), name: "DownloadCard");
        UiBuilder.Label(card, "Getting Tock's film ready", UiRect.Centered(0, -100, 680, 60), UiStyle.TitleSize);
        UiBuilder.Label(card, "The film is fetched once; after that it plays at once.", UiRect.Centered(0, -30, 680, 50), UiStyle.SmallSize);
        var slider = UiBuilder.Slider(card, UiRect.Centered(0, 40, 600, 28), 0, 1, 0, name: "DownloadSlider");
        slider.Interactable = false;
        downloads.slider = slider;
        downloads.progressText = UiBuilder.Label(card, downloads.loading, UiRect.Centered(0, 100, 600, 50), UiStyle.BodySize, name: "ProgressText");
        vantri.downloadScreen = loading.SceneObject;
        loading.SceneObject.SetActive(false);

        // The failure screen: what went wrong in the player's words, a line for the teacher, the way back.
        var failed = UiBuilder.Canvas("DownloadFailedCanvas", Canvas.AboveScreenOverlays + 30);
        var failCard = UiBuilder.Panel(failed, UiRect.Centered(0, 0, 800, 440), name: "FailedCard");
        var failTitle = UiBuilder.Label(failCard, "", UiRect.Centered(0, -150, 720, 60), UiStyle.TitleSize, name: "FailedTitle");
        var failText = UiBuilder.Label(failCard, "", UiRect.Centered(0, -50, 720, 130), UiStyle.SmallSize, name: "FailedText");
        var failNote = UiBuilder.Label(failCard, "", UiRect.Centered(0, 55, 720, 70), UiStyle.SmallSize * 0.8f, color: UiStyle.Muted, name: "FailedNote");
        UiBuilder.Button(failCard, "Back to the story", UiRect.Centered(0, 150, 340, 68), vantri.BackToPages, "BackButton");
        vantri.failureScreen = failed.SceneObject;
        vantri.showFailure = d =>
        {
            var (title, text, note) = FailureWords(d.Failure, d.FailureText);
            failTitle.Text = title;
            failText.Text = text;
            failNote.Text = note;
        };
        failed.SceneObject.SetActive(false);
    }

    private const string GoesOn = " The story goes on without it.";

    /// <summary>The failure screen's title, its words for the player, and a line for the teacher.</summary>
    public static (string Title, string Text, string Note) FailureWords(Downloads.FailureKind failure, string detail) => failure switch
    {
        Downloads.FailureKind.NotOnServer => ("The film is not on the server yet",
            "The school's server does not have the film yet. Ask your teacher to put it there." + GoesOn,
            "For the teacher: the record server's downloads folder needs " + PackFile + " (see the README, \"The film\")."),
        Downloads.FailureKind.ServerUnreachable => ("The film could not be fetched",
            "The computer could not reach the school's server, or lost it on the way. Check that it is online, then try the film again later." + GoesOn,
            "For the teacher: no answer from the record server at " + Downloads.DownloadHost + "."),
        Downloads.FailureKind.PackDamaged => ("The film arrived damaged",
            "The film came from the school's server broken or with parts missing. Ask your teacher to put a fresh copy there." + GoesOn,
            "For the teacher: make " + PackFile + " again with scripts/make-film.sh and replace the one in the downloads folder."),
        _ => ("The film could not be fetched",
            "Something went wrong while getting the film ready. Try the film again later, or tell your teacher." + GoesOn,
            "For the teacher: " + Shorten(detail, 160)),
    };

    private static string Shorten(string text, int most) => text.Length <= most ? text : text[..(most - 1)] + "\u2026";

    /// <summary>The audio scene loaded beside the film: its "AudioPlayer" plays the sound tracks.</summary>
    public static void BuildAudio(SceneContext context)
    {
        var holder = new SceneObject("AudioPlayer");
        holder.AddComponent<AudioSource>();
        var catalogue = new AudioClipsVantri();
        if (Directory.Exists(MoviesDirectory))
        {
            foreach (var file in Directory.GetFiles(MoviesDirectory, "*.ogg").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (FfmpegDecoder.DecodeAudioFile(file, name) is { } clip) catalogue.clips.Add(clip);
                else Log.Warning("The sound track {0} could not be read", file);
            }
        }
        holder.AddComponent<AudioPlayerVantri>(a => a.clips = catalogue);
    }

    private static Image LanguageFace(Button button, string name, string text, Color color, bool shown)
    {
        var face = UiBuilder.Child<Image>(button, name, UiRect.Fill(), i =>
        {
            i.Color = color;
            i.CornerRadius = UiStyle.SmallCornerRadius;
        });
        UiBuilder.Label(face, text, UiRect.Fill(), UiStyle.SmallSize, TextAlign.MiddleCenter, UiStyle.AccentText);
        face.SceneObject.SetActive(shown);
        return face;
    }
}
