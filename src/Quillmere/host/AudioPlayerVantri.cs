using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;

namespace Quillmere.Host;

/// <summary>
/// Plays catalogue sounds one at a time (a new sound stops the one playing). A raw sound message may
/// name a page function to call once the sound has stopped; it is run in the web view in the first
/// frame in which nothing plays.
/// </summary>
public sealed class AudioPlayerVantri : Component
{
    public AudioClipsVantri? clips;

    private AudioSource? audioSource;
    private string? callback;
    private WebViewVantri? webView;

    public void SetWebView(WebViewVantri? view) => webView = view;

    protected internal override void OnStarted() => audioSource = GetComponent<AudioSource>();

    public void PlayClip(string? clipName)
    {
        StopSound();
        var clip = clips?.ClipByName(clipName);
        if (clip == null || audioSource == null) return;
        audioSource.Clip = clip;
        audioSource.Loop = false;
        audioSource.Play();
    }

    public void StopSound()
    {
        if (audioSource != null && audioSource.IsPlaying) audioSource.Stop();
    }

    public void PlaySound(string msg)
    {
        var text = msg.StartsWith("sound-", StringComparison.OrdinalIgnoreCase) ? msg[6..] : msg;
        if (!Json.TryRead<AudioArgs>(text, out var args) || args == null) return;
        var name = args.mp3 != null ? TrimMp3Name(args.mp3) : args.clip;
        if (!string.IsNullOrEmpty(name)) PlayClip(name);
        callback = args.callback;
    }

    /// <summary>"sounds/Intro.MP3" names the clip "Intro".</summary>
    public static string TrimMp3Name(string name)
    {
        var at = name.LastIndexOf(".mp3", StringComparison.OrdinalIgnoreCase);
        if (at >= 0) name = name[..at];
        var slash = name.LastIndexOf('/');
        return slash >= 0 ? name[(slash + 1)..] : name;
    }

    protected internal override void OnUpdate()
    {
        if (callback == null || (audioSource != null && audioSource.IsPlaying)) return;
        var name = callback;
        callback = null;
        Log.Info("Invoking callback: " + name);
        webView?.ExecuteJS(name + "();");
    }
}
