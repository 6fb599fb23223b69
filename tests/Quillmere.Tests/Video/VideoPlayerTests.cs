/*
 * Checks the video player against small real films decoded by ffmpeg: frame order and colour,
 * pacing, subtitles, failure reports, letterboxing and the overlay list. Tests that play a film
 * attach a player to a scene object, call Play, and let StepUntil advance the engine by fixed
 * steps until a condition holds. The engine clock and real time are therefore separate, and the
 * tests choose how fast one runs against the other. FilmSceneTests uses the same stepping helper.
 */
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Video;

namespace Quillmere.Tests.Video;

/// <summary>
/// Tests in one xUnit collection do not run beside each other, which matters because a test below
/// swaps the static ffmpeg program paths.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class VideoPlayerTests
{
    /// <summary>Steps the engine at 60 frames a second of its clock until <paramref name="done"/>, with a
    /// generous deadline in real time (the decoder runs beside us), resting <paramref name="pauseMs"/>
    /// of real time after each step.</summary>
    internal static void StepUntil(Engine engine, Func<bool> done, int seconds = 60, int pauseMs = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            engine.Step(1f / 60f);
            // A step moves the engine clock by about 16.7 ms but rests only 1 ms by default, so
            // engine time can run well ahead of real time while the decoder works.
            Thread.Sleep(pauseMs);
        }
    }

    [Fact]
    public void RealClipShowsEveryFrameInOrderWithItsSoundAndReportsTheEnd()
    {
        using var engine = new Engine();
        var holder = new SceneObject("Screen");
        var player = holder.AddComponent<VideoPlayer>(p => p.Clip = new VideoClip("counted", TestFilms.Counted));
        var ends = 0;
        player.LoopPointReached += _ => ends++;
        var seen = new List<(long Index, int Red)>();
        player.Play();
        StepUntil(engine, () =>
        {
            // The condition doubles as a sampler: it runs before each step and records a frame
            // only when its index changes, so a picture held over several steps counts once.
            if (player.Texture is { } t && player.FrameIndex >= 0 && (seen.Count == 0 || seen[^1].Index != player.FrameIndex))
                seen.Add((player.FrameIndex, t.Pixels[0]));
            return ends > 0;
        });

        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
        Assert.Equal((64, 48, 24.0, true), (player.Texture!.Width, player.Texture.Height, player.Info?.FramesPerSecond ?? 0, player.Info?.HasAudio ?? false));
        Assert.Equal(TestFilms.Frames - 1, seen[^1].Index);
        // Pairs each sample with its successor, so indices must rise strictly; a frame passed over
        // between two steps does not fail this.
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.Second.Index > pair.First.Index));
        // Allows one colour level either way: frame 23 has red 23 * 8 = 184, so 183 to 185 pass.
        Assert.All(seen, s => Assert.InRange(s.Red, TestFilms.RedOf(s.Index) - 1, TestFilms.RedOf(s.Index) + 1));
        var sound = holder.GetComponent<AudioSource>()!;
        Assert.Equal(1.0, sound.Clip!.Length, 0.05);
        Assert.Equal(2, sound.Clip.Channels);
    }

    [Fact]
    public void WithoutOwnSoundTheEngineClockPacesThePicture()
    {
        using var engine = new Engine();
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>(p =>
        {
            p.Clip = new VideoClip("counted", TestFilms.Counted);
            p.PlayOwnSound = false;
        });
        var ended = false;
        player.LoopPointReached += _ => ended = true;
        player.Play();
        StepUntil(engine, () => player.IsPrepared);
        // Measured from here so that the time spent opening the film is not counted as playing
        // time.
        var started = engine.Time.UnscaledElapsed;
        // The engine's clock runs at under half of real time (40 ms a 1/60 s step), so the decoder is
        // never the one that holds the picture back, even on a busy machine; a picture paced by real
        // time instead would end the film at about 0.4 s of the engine's clock.
        StepUntil(engine, () => ended, pauseMs: 40);
        Assert.Null(player.SceneObject.GetComponent<AudioSource>());
        // The film is one second long on the engine's clock, ending in the frame after its last picture is due.
        Assert.InRange(engine.Time.UnscaledElapsed - started, 0.95, 1.1);
    }

    [Fact]
    public void SubtitlesFollowTheClock()
    {
        using var engine = new Engine();
        var canvas = Quillmere.Platform.UI.UiBuilder.Canvas("C");
        var label = Quillmere.Platform.UI.UiBuilder.Label(canvas, "", Quillmere.Platform.UI.UiRect.Fill());
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>(p =>
        {
            p.Clip = new VideoClip("silent", TestFilms.Silent);
            // The cues meet at 0.25 s. The checks just after 0.05 s and 0.3 s fall on either side,
            // and the second lies within the half-second film.
            p.Subtitles = SubRip.Parse("1\n00:00:00,000 --> 00:00:00,250\nHello\nthere\n\n2\n00:00:00,250 --> 00:00:09,000\nBye\n");
            p.SubtitleLabel = label;
        });
        player.Play();
        StepUntil(engine, () => player.IsPrepared && player.Time > 0.05);
        Assert.Equal("Hello\nthere", label.Text);
        StepUntil(engine, () => player.Time > 0.3);
        Assert.Equal("Bye", label.Text);
    }

    /// <summary>
    /// The first case points both programs at a path that does not exist; the second keeps the real
    /// programs and names a film file that was not made.
    /// </summary>
    [Theory]
    [InlineData("/no/such/ffmpeg", "silent", "ffmpeg is not installed, so the film cannot play.")]
    [InlineData(null, "missing", "The film file is missing.")]
    public void AFilmThatCannotPlayIsReportedOnce(string? program, string clip, string reason)
    {
        // The paths are static, so they are kept here and restored in the finally block even when
        // an assertion fails.
        var (ffmpeg, ffprobe) = (FfmpegDecoder.FfmpegProgram, FfmpegDecoder.FfprobeProgram);
        if (program != null) FfmpegDecoder.FfmpegProgram = FfmpegDecoder.FfprobeProgram = program;
        try
        {
            using var log = Log.Capture();
            using var engine = new Engine();
            var player = new SceneObject("Screen").AddComponent<VideoPlayer>(p => p.Clip = new VideoClip(clip, clip == "silent" ? TestFilms.Silent : Path.Combine(TestFilms.Directory, "none.mkv")));
            var errors = new List<string>();
            var ends = 0;
            player.ErrorReceived += (_, why) => errors.Add(why);
            player.LoopPointReached += _ => ends++;
            player.Play();
            StepUntil(engine, () => errors.Count > 0);
            // Ten more frames give a repeated report, or a late end event, the chance to show.
            engine.StepFrames(10);
            Assert.Equal(new[] { reason }, errors);
            Assert.Equal(0, ends);
            Assert.False(player.IsPlaying);
            Assert.Contains("Video " + clip + " cannot play: " + reason, log.Texts);
        }
        finally
        {
            (FfmpegDecoder.FfmpegProgram, FfmpegDecoder.FfprobeProgram) = (ffmpeg, ffprobe);
        }
    }

    /// <summary>
    /// The smaller of the two scales wins and the rest is split evenly. For 854x480 in 1280x720 the
    /// scales are 1.4988 and 1.5, so the height is 480 * 1.4988 = 719.4 and y is 0.3. For 800x400
    /// in 1000x1000 the scale is 1.25, giving 1000x500 at y 250.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 854, 480, 0, 0.3f, 1280, 719.4f)]
    [InlineData(1000, 1000, 800, 400, 0, 250, 1000, 500)]
    [InlineData(800, 600, 300, 600, 250, 0, 300, 600)]
    public void ThePictureIsLetterboxedInTheWindow(int sw, int sh, int w, int h, float x, float y, float rw, float rh)
    {
        var r = VideoPlayer.Letterbox(sw, sh, w, h);
        Assert.Equal(x, r.X, 0.5f);
        Assert.Equal(y, r.Y, 0.5f);
        Assert.Equal(rw, r.Width, 0.5f);
        Assert.Equal(rh, r.Height, 0.5f);
    }

    [Fact]
    public void TheOverlayIsListedWhileThePlayerLives()
    {
        using var engine = new Engine();
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        Assert.Contains(player, ScreenOverlays.For(engine).Items);
        Component.Destroy(player.SceneObject);
        // The check comes after one frame, so the player has until then to leave the list.
        engine.StepFrames(1);
        Assert.DoesNotContain(player, ScreenOverlays.For(engine).Items);
    }
}
