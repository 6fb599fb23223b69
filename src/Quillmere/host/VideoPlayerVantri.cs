using Quillmere.Platform.Core;
using Quillmere.Platform.UI;
using Quillmere.Platform.Video;

namespace Quillmere.Host;

/// <summary>
/// Shows the film a page asked for. The request waits in <see cref="showMovieArgs"/> (a record) or
/// <see cref="showMovieMessage"/> (JSON text) and is taken in the first frame in which the player is
/// ready: after the content pack is in place (when <see cref="downloads"/> is set) and, with separate
/// sound tracks, once the audio scene's "AudioPlayer" is known. The language button switches between
/// the English and Spanish tracks and their subtitles, restarting the film; Skip and the film's end
/// both load the return scene. A film that is not in the catalogue or cannot be decoded is logged and
/// leaves the same way (after showing why, for a decoding failure).
/// </summary>
public sealed class VideoPlayerVantri : Component
{
    public enum Language
    {
        English = 0,
        Spanish = 1,
    }

    public static VideoArgs? showMovieArgs;
    public static string? showMovieMessage;

    public VideoClipsVantri? clips;
    public VideoPlayer? player;
    public string audioScene = "";
    public Button? languageButton;
    public Image? englishButton;
    public Image? spanishButton;
    public bool test;
    public string testClip = "";

    /// <summary>When set, the pack below is fetched (or found installed) before anything plays.</summary>
    public Downloads? downloads;
    public string packFile = "";
    public string packFolder = "";

    /// <summary>Builds the catalogue once the content is in place (the pack may bring the films).</summary>
    public Func<VideoClipsVantri>? catalogue;

    /// <summary>Shown while the pack downloads; hidden once it is in place.</summary>
    public SceneObject? downloadScreen;

    /// <summary>Shown when the pack cannot be fetched; it carries the way back.</summary>
    public SceneObject? failureScreen;

    /// <summary>Fills the failure screen with what went wrong, just before it is shown.</summary>
    public Action<Downloads>? showFailure;

    /// <summary>The film's buttons and subtitles, shown once the content is in place.</summary>
    public SceneObject? filmControls;

    /// <summary>Where a film that cannot play says why.</summary>
    public Label? messageLabel;

    /// <summary>Seconds a decoding failure stays on screen before the return.</summary>
    public float messageSeconds = 4f;

    private AudioPlayerVantri? audioPlayer;
    private string? returnURL;
    private string? returnScene;
    private string? englishSoundName;
    private string? spanishSoundName;
    private bool hasSeparateAudio;
    private Language language = Language.English;
    private bool contentReady;
    private bool leaving;
    private string? videoName;

    public Language SelectedLanguage => language;

    public bool HasSeparateAudio => hasSeparateAudio;

    public AudioPlayerVantri? AudioPlayer => audioPlayer;

    protected internal override void OnStarted()
    {
        player ??= GetComponent<VideoPlayer>();
        if (player != null)
        {
            player.LoopPointReached += _ => EndVideoReached();
            player.ErrorReceived += (_, reason) => CannotPlay(reason);
            // The sound track starts with the first picture, not before the decoder is ready.
            player.Prepared += _ => PlaySelectedTrack();
        }
        if (downloads != null)
        {
            filmControls?.SetActive(false);
            downloadScreen?.SetActive(true);
            downloads.DownloadExpansionFiles(packFile, packFolder);
        }
        else
        {
            ContentReady();
        }
    }

    protected internal override void OnDestroyed() => Engine.Scenes.Loaded -= OnAudioSceneLoaded;

    private void ContentReady()
    {
        contentReady = true;
        downloadScreen?.SetActive(false);
        filmControls?.SetActive(true);
        if (catalogue != null) clips = catalogue();
        if (!string.IsNullOrEmpty(audioScene))
        {
            hasSeparateAudio = true;
            Engine.Scenes.Loaded += OnAudioSceneLoaded;
            Engine.Scenes.LoadAdditive(audioScene);
        }
    }

    private void OnAudioSceneLoaded(Scene scene)
    {
        if (scene.Name != audioScene) return;
        var holder = scene.Roots.FirstOrDefault(o => o.Name == "AudioPlayer");
        audioPlayer = holder?.GetComponent<AudioPlayerVantri>();
    }

    protected internal override void OnUpdate()
    {
        if (!contentReady)
        {
            if (downloads is { Done: true }) ContentReady();
            else if (downloads is { Failed: true } && failureScreen is { ActiveSelf: false })
            {
                showFailure?.Invoke(downloads);
                downloadScreen?.SetActive(false);
                failureScreen.SetActive(true);
            }
            if (!contentReady) return;
        }
        if (test)
        {
            showMovieArgs = new VideoArgs { video = testClip };
            test = false;
        }
        if (hasSeparateAudio && audioPlayer == null) return;
        if (showMovieArgs != null) ShowMovie(showMovieArgs);
        else if (showMovieMessage != null) ShowMovie(showMovieMessage);
        else return;
        showMovieArgs = null;
        showMovieMessage = null;
    }

    public void ShowMovie(string msg)
    {
        Log.Info("Entering ShowMovie(msg)");
        var args = Json.TryRead<VideoArgs>(msg, out var read) && read != null ? read : new VideoArgs();
        args.Log();
        ShowMovie(args);
    }

    public void ShowMovie(VideoArgs args)
    {
        Log.Info("Entering ShowMovie(args)");
        returnURL = args.returnURL;
        returnScene = args.returnScene;
        Log.Info("Playing movie: " + args.video);
        videoName = args.video;
        var clip = clips?.ClipByName(args.video);
        if (clip == null || player == null)
        {
            // Nothing to show would leave the player on a blank screen: go back as at the end instead.
            Log.Error("The film {0} is not in the catalogue; returning to the pages", args.video);
            EndVideoReached();
            return;
        }
        player.Clip = clip;
        player.PlayOwnSound = !hasSeparateAudio;
        ShowSubtitles();
        player.Play();
        if (!hasSeparateAudio) return;
        englishSoundName = args.englishSound;
        spanishSoundName = args.spanishSound;
        if (string.IsNullOrEmpty(spanishSoundName)) languageButton?.SceneObject.SetActive(false);
    }

    public void LanguageToggle()
    {
        if (language == Language.Spanish)
        {
            language = Language.English;
            ShowButtonPicture(englishButton, spanishButton);
        }
        else
        {
            language = Language.Spanish;
            ShowButtonPicture(spanishButton, englishButton);
        }
        // The new track starts with the restarted film's first picture.
        audioPlayer?.StopSound();
        if (player != null)
        {
            player.Stop();
            ShowSubtitles();
            player.Play();
        }
        else
        {
            PlaySelectedTrack();
        }
    }

    /// <summary>Ends the showing as if the film had reached its end.</summary>
    public void Skip()
    {
        Log.Info("Film skipped");
        player?.Stop();
        EndVideoReached();
    }

    public void EndVideoReached()
    {
        if (leaving) return;
        leaving = true;
        audioPlayer?.StopSound();
        if (!string.IsNullOrEmpty(returnScene))
        {
            Engine.Scenes.Load(returnScene);
            if (returnScene == SceneNames.WebView) GameManagerQuillmere.gameManager?.webView?.SetVisibility(true);
        }
        else
        {
            Engine.Scenes.Load(0);
        }
    }

    /// <summary>The page's way back from the download failure screen: to the request's page, or the start.</summary>
    public void BackToPages()
    {
        var waiting = showMovieArgs;
        if (waiting != null)
        {
            returnScene = waiting.returnScene;
            returnURL = waiting.returnURL;
        }
        showMovieArgs = null;
        showMovieMessage = null;
        EndVideoReached();
    }

    private void CannotPlay(string reason)
    {
        if (messageLabel != null)
        {
            messageLabel.Text = "Sorry, the film cannot be shown.\n" + reason;
            messageLabel.SceneObject.SetActive(true);
        }
        Invoke(EndVideoReached, messageSeconds);
    }

    private void ShowSubtitles()
    {
        if (player?.Clip is not { } clip) return;
        var suffix = language == Language.Spanish && hasSeparateAudio ? ".es.srt" : ".en.srt";
        var dir = Path.GetDirectoryName(clip.Path) ?? "";
        player.Subtitles = SubRip.Load(Path.Combine(dir, clip.Name + suffix));
    }

    private static void ShowButtonPicture(Image? show, Image? hide)
    {
        hide?.SceneObject.SetActive(false);
        show?.SceneObject.SetActive(true);
    }

    private void PlaySelectedTrack()
    {
        if (!hasSeparateAudio) return;
        var name = language == Language.English ? englishSoundName : spanishSoundName;
        if (!string.IsNullOrEmpty(name)) audioPlayer?.PlayClip(name);
    }

    public override string ToString() => "VideoPlayerVantri(" + videoName + ")";
}
