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
        var downloads = screen.AddComponent<Downloads>(d => d.AssetVersion = PackVersion);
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

        var failed = UiBuilder.Canvas("DownloadFailedCanvas", Canvas.AboveScreenOverlays + 30);
        var failCard = UiBuilder.Panel(failed, UiRect.Centered(0, 0, 760, 360), name: "FailedCard");
        UiBuilder.Label(failCard, "The film could not be fetched", UiRect.Centered(0, -110, 680, 60), UiStyle.TitleSize);
        UiBuilder.Label(failCard, "The computer could not reach the school's server. Check that it is online, then try the film again later. The story goes on without it.",
            UiRect.Centered(0, -10, 680, 130), UiStyle.SmallSize);
        UiBuilder.Button(failCard, "Back to the story", UiRect.Centered(0, 110, 340, 68), vantri.BackToPages, "BackButton");
        vantri.failureScreen = failed.SceneObject;
        failed.SceneObject.SetActive(false);
    }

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
