using System.Diagnostics;

using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Platform.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> over the whole window, letterboxed, as a screen overlay. The picture
/// comes from an <see cref="FfmpegDecoder"/>; the clip's own sound (when <see cref="PlayOwnSound"/>)
/// plays through an <see cref="AudioSource"/> on the same object, and that sound's clock paces the
/// picture: each frame the newest decoded frame whose time has come is shown. Without sound the
/// engine's unscaled clock does the same, so a sound track started in the same frame elsewhere stays
/// with the picture. <see cref="Subtitles"/> are written into <see cref="SubtitleLabel"/> as the film
/// runs. Main thread only.
/// </summary>
public sealed class VideoPlayer : Component, IScreenOverlay
{
    private readonly Stopwatch work = new();
    private FfmpegDecoder? decoder;
    private AudioSource? sound;
    private Texture2D? texture;
    private VideoInfo info = new(1, 1, 1, false);
    private bool playing;
    private bool started;
    private double startedAt;
    private long shownIndex = -1;
    private long takenIndex = -1;

    public VideoClip? Clip { get; set; }

    /// <summary>Play the sound inside the clip's file (false when separate tracks play instead).</summary>
    public bool PlayOwnSound { get; set; } = true;

    public IReadOnlyList<SubtitleCue> Subtitles { get; set; } = [];

    public Label? SubtitleLabel { get; set; }

    /// <summary>Called once when the last frame has been shown and the sound has ended.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Called in the frame the first picture shows (the film's clock starts); a sound track kept
    /// elsewhere starts here to stay with the picture.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Called once when the clip cannot be played, with the reason in words for the player.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Asked to play and not yet ended or stopped (also while the decoder is getting ready).</summary>
    public bool IsPlaying => playing;

    /// <summary>The picture has started: frames are being shown.</summary>
    public bool IsPrepared => started;

    /// <summary>Seconds into the film by its clock; 0 before the first frame.</summary>
    public double Time => !started ? 0 : sound is { IsPlaying: true } s ? s.Time : Engine.Time.UnscaledElapsed - startedAt;

    /// <summary>Index of the frame on screen, -1 before the first.</summary>
    public long FrameIndex => shownIndex;

    /// <summary>What the decoder found in the clip (kept after the end).</summary>
    public VideoInfo? Info => decoder?.Info ?? (started || shownIndex >= 0 ? info : null);

    // Pacing figures for the current showing.
    public int FramesShown { get; private set; }

    /// <summary>Frames skipped or shown more than one film frame after their time.</summary>
    public int FramesLate { get; private set; }

    /// <summary>The largest gap between the film's clock and the shown frame's time, in seconds.</summary>
    public double MaxDrift { get; private set; }

    public double TotalDrift { get; private set; }

    /// <summary>Main-thread time spent showing frames, in seconds.</summary>
    public double MainThreadSeconds => work.Elapsed.TotalSeconds;

    public bool Visible => started && texture != null && IsActiveAndEnabled;

    public RectangleF ScreenRect => Letterbox(Engine.ScreenWidth, Engine.ScreenHeight, texture?.Width ?? 16, texture?.Height ?? 9);

    public Texture2D? Texture => texture;

    /// <summary>The largest rectangle of the picture's shape centred in the screen.</summary>
    public static RectangleF Letterbox(int screenWidth, int screenHeight, int width, int height)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || width <= 0 || height <= 0) return default;
        var scale = Math.Min(screenWidth / (float)width, screenHeight / (float)height);
        var w = width * scale;
        var h = height * scale;
        return new RectangleF((screenWidth - w) / 2f, (screenHeight - h) / 2f, w, h);
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning (ending what played).</summary>
    public void Play()
    {
        Stop();
        if (Clip == null)
        {
            Log.Warning("{0}: no clip to play", this);
            return;
        }
        FramesShown = FramesLate = 0;
        MaxDrift = TotalDrift = 0;
        work.Reset();
        decoder = new FfmpegDecoder(Clip.Path, PlayOwnSound);
        playing = true;
    }

    public void Stop()
    {
        decoder?.Dispose();
        decoder = null;
        sound?.Stop();
        playing = started = false;
        shownIndex = takenIndex = -1;
        if (SubtitleLabel != null) SubtitleLabel.Text = "";
    }

    protected internal override void OnEnabled() => ScreenOverlays.For(Engine).Add(this);

    protected internal override void OnDisabled()
    {
        Stop();
        ScreenOverlays.For(Engine).Remove(this);
    }

    protected internal override void OnDestroyed()
    {
        Stop();
        ScreenOverlays.For(Engine).Remove(this);
    }

    protected internal override void OnUpdate()
    {
        if (!playing || decoder is not { } d) return;
        work.Start();
        try
        {
            Advance(d);
        }
        finally
        {
            work.Stop();
        }
    }

    private void Advance(FfmpegDecoder d)
    {
        if (!started)
        {
            if (d.Error is { } failure)
            {
                Fail(failure);
                return;
            }
            // Start once the picture is known, the first frame is waiting and the sound is decoded.
            if (d.Info is not { } known || !d.AudioReady || (d.Queued == 0 && !d.Finished)) return;
            info = known;
            if (texture == null || texture.Width != known.Width || texture.Height != known.Height)
                texture = new Texture2D(known.Width, known.Height, Clip?.Name ?? "video");
            if (d.Audio is { } pcm)
            {
                sound ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
                sound.Clip = new AudioClip((Clip?.Name ?? "video") + " sound", pcm, 2, FfmpegDecoder.SampleRate);
                sound.Loop = false;
                sound.Play();
            }
            startedAt = Engine.Time.UnscaledElapsed;
            started = true;
            Prepared?.Invoke(this);
        }

        var now = Time;
        byte[]? newest = null;
        long newestIndex = -1;
        // Take every frame whose time has come; only the newest is drawn, the others count as late.
        while ((takenIndex + 1) / info.FramesPerSecond <= now + 0.002 && d.TryTake(out var frame))
        {
            takenIndex++;
            if (newest != null)
            {
                FramesLate++;
                d.Recycle(newest);
            }
            newest = frame;
            newestIndex = takenIndex;
        }
        if (newest != null && texture != null)
        {
            Buffer.BlockCopy(newest, 0, texture.Pixels, 0, Math.Min(newest.Length, texture.Pixels.Length));
            texture.MarkChanged();
            d.Recycle(newest);
            shownIndex = newestIndex;
            FramesShown++;
            var drift = Math.Abs(now - newestIndex / info.FramesPerSecond);
            if (drift > 1 / info.FramesPerSecond) FramesLate++;
            MaxDrift = Math.Max(MaxDrift, drift);
            TotalDrift += drift;
        }
        if (SubtitleLabel != null) SubtitleLabel.Text = SubRip.At(Subtitles, now);

        var soundPlaying = sound is { IsPlaying: true };
        var pictureOver = d.Finished && (takenIndex + 1) / info.FramesPerSecond <= now + 0.002;
        if (d.Error is { } late) Fail(late);
        else if (pictureOver && !soundPlaying) End();
    }

    private void End()
    {
        Log.Info("Video {0}: {1} frames shown, {2} late, drift mean {3:F1} ms, max {4:F1} ms, main thread {5:F2} ms a frame",
            Clip?.Name, FramesShown, FramesLate, FramesShown > 0 ? TotalDrift * 1000 / FramesShown : 0, MaxDrift * 1000,
            FramesShown > 0 ? MainThreadSeconds * 1000 / FramesShown : 0);
        decoder?.Dispose();
        decoder = null;
        playing = false;
        started = false;
        LoopPointReached?.Invoke(this);
    }

    private void Fail(string reason)
    {
        Log.Error("Video {0} cannot play: {1}", Clip?.Name, reason);
        Stop();
        ErrorReceived?.Invoke(this, reason);
    }
}
