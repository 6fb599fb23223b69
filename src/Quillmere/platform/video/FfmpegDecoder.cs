using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Text.Json;

namespace Quillmere.Platform.Video;

/// <summary>What ffprobe tells of a film: picture size, frame rate and whether it has sound.</summary>
public sealed record VideoInfo(int Width, int Height, double FramesPerSecond, bool HasAudio);

/// <summary>
/// Decodes one film with ffmpeg child processes: the picture as raw RGBA frames read from a pipe on a
/// worker thread into a short queue (the decoder waits while the queue is full), and the sound, when
/// asked, as 44.1 kHz stereo float PCM decoded whole on another worker. Everything here may be called
/// from the main thread without blocking; <see cref="Dispose"/> ends the processes.
/// </summary>
public sealed class FfmpegDecoder : IDisposable
{
    public const int SampleRate = 44100;
    private const int QueueLength = 6;

    private readonly string path;
    private readonly bool wantAudio;
    private readonly BlockingCollection<byte[]> frames = new(QueueLength);
    private readonly ConcurrentBag<byte[]> spare = new();
    private readonly CancellationTokenSource stop = new();
    private readonly List<Process> processes = new();
    private volatile bool finished;
    private volatile string? error;
    private VideoInfo? info;
    private float[]? audio;
    private volatile bool audioDone;

    public FfmpegDecoder(string path, bool wantAudio)
    {
        this.path = path;
        this.wantAudio = wantAudio;
        new Thread(Run) { IsBackground = true, Name = "ffmpeg video" }.Start();
    }

    /// <summary>The program names used to decode; a full path may be set for machines that keep them elsewhere.</summary>
    public static string FfmpegProgram { get; set; } = "ffmpeg";

    public static string FfprobeProgram { get; set; } = "ffprobe";

    /// <summary>Known once ffprobe has answered.</summary>
    public VideoInfo? Info => Volatile.Read(ref info);

    /// <summary>Why decoding failed, in words for the player, or null.</summary>
    public string? Error => error;

    /// <summary>The sound is decoded (or there is none, or it was not asked for).</summary>
    public bool AudioReady => audioDone;

    /// <summary>The decoded sound, interleaved stereo; null without sound.</summary>
    public float[]? Audio => Volatile.Read(ref audio);

    /// <summary>Every frame has been read from the decoder and the queue is empty.</summary>
    public bool Finished => finished && frames.Count == 0;

    /// <summary>Frames decoded and waiting.</summary>
    public int Queued => frames.Count;

    /// <summary>The next decoded frame (RGBA, rows from the top), if one is waiting. Give it back with <see cref="Recycle"/>.</summary>
    public bool TryTake(out byte[] frame) => frames.TryTake(out frame!);

    public void Recycle(byte[] frame) => spare.Add(frame);

    public void Dispose()
    {
        stop.Cancel();
        lock (processes)
        {
            foreach (var p in processes)
            {
                try
                {
                    if (!p.HasExited) p.Kill(true);
                }
                catch (Exception e) when (e is InvalidOperationException or Win32Exception)
                {
                }
            }
        }
    }

    private void Run()
    {
        try
        {
            var probed = Probe();
            if (probed == null) return;
            Volatile.Write(ref info, probed);
            if (wantAudio && probed.HasAudio) new Thread(DecodeAudio) { IsBackground = true, Name = "ffmpeg audio" }.Start();
            else audioDone = true;
            DecodeVideo(probed);
        }
        catch (Win32Exception)
        {
            error = "ffmpeg is not installed, so the film cannot play.";
            audioDone = true;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or JsonException)
        {
            if (!stop.IsCancellationRequested) error = "The film could not be read: " + e.Message;
            audioDone = true;
        }
        finally
        {
            finished = true;
        }
    }

    private Process Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        lock (processes) processes.Add(process);
        if (stop.IsCancellationRequested) Dispose();
        return process;
    }

    private VideoInfo? Probe()
    {
        if (!File.Exists(path))
        {
            error = "The film file is missing.";
            audioDone = true;
            return null;
        }
        using var probe = Start(FfprobeProgram, "-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate", "-of", "json", path);
        var text = probe.StandardOutput.ReadToEnd();
        probe.WaitForExit();
        using var doc = JsonDocument.Parse(text.Length > 0 ? text : "{}");
        int width = 0, height = 0;
        double fps = 0;
        var hasAudio = false;
        if (doc.RootElement.TryGetProperty("streams", out var streams))
        {
            foreach (var s in streams.EnumerateArray())
            {
                var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                if (type == "audio") hasAudio = true;
                if (type != "video" || width > 0) continue;
                width = s.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
                height = s.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
                fps = Rate(s, "avg_frame_rate");
                if (fps <= 0) fps = Rate(s, "r_frame_rate");
            }
        }
        if (width <= 0 || height <= 0 || fps <= 0)
        {
            error = "The film could not be read.";
            audioDone = true;
            return null;
        }
        return new VideoInfo(width, height, fps, hasAudio);
    }

    private static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var r) || r.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var d) && d > 0)
            return n / d;
        return 0;
    }

    private void DecodeVideo(VideoInfo v)
    {
        using var process = Start(FfmpegProgram, "-v", "error", "-nostdin", "-i", path, "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "-");
        var stream = process.StandardOutput.BaseStream;
        var size = v.Width * v.Height * 4;
        while (!stop.IsCancellationRequested)
        {
            var frame = spare.TryTake(out var reused) && reused.Length == size ? reused : new byte[size];
            var read = 0;
            while (read < size)
            {
                var n = stream.Read(frame, read, size - read);
                if (n <= 0) break;
                read += n;
            }
            if (read < size) break;
            try
            {
                frames.Add(frame, stop.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    private void DecodeAudio()
    {
        try
        {
            if (DecodeAudioSamples(path, Start) is { Length: > 0 } samples) Volatile.Write(ref audio, samples);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Win32Exception)
        {
        }
        finally
        {
            audioDone = true;
        }
    }

    /// <summary>Decodes a sound file (any format ffmpeg reads) whole into a stereo 44.1 kHz clip; null when
    /// it is missing, has no sound or ffmpeg is not there. Blocks its caller while ffmpeg runs.</summary>
    public static Audio.AudioClip? DecodeAudioFile(string file, string name)
    {
        if (!File.Exists(file)) return null;
        try
        {
            var samples = DecodeAudioSamples(file, (program, args) =>
            {
                var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in args) start.ArgumentList.Add(a);
                var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
                process.ErrorDataReceived += (_, _) => { };
                process.BeginErrorReadLine();
                return process;
            });
            return samples is { Length: > 1 } ? new Audio.AudioClip(name, samples, 2, SampleRate) : null;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Win32Exception)
        {
            return null;
        }
    }

    private static float[] DecodeAudioSamples(string file, Func<string, string[], Process> start)
    {
        using var process = start(FfmpegProgram, ["-v", "error", "-nostdin", "-i", file, "-vn", "-sn", "-ac", "2", "-ar", SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "f32le", "-"]);
        using var bytes = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        var samples = new float[bytes.Length / 8 * 2];
        Buffer.BlockCopy(bytes.GetBuffer(), 0, samples, 0, samples.Length * 4);
        return samples;
    }
}
