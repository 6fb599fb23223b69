using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;

using Raylib_cs;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// Sound through raylib's audio device: one float stream per playing voice, fed from the clip's samples
/// in <see cref="Update"/> (looping voices wrap around, others finish and free themselves).
/// <see cref="TryOpen"/> gives null when there is no device (after one warning in the log); the engine
/// then plays silently. All calls on the main thread, inside the window's life.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int ChunkFrames = 2048;

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private readonly float[] chunk = new float[ChunkFrames * 2];
    private int nextVoice = 1;

    private RaylibAudioOutput()
    {
    }

    public int VoiceCount => voices.Count;

    /// <summary>Opens the default device, or logs one warning and returns null when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("No audio device ({0}); the game plays silently.", e.Message);
            return null;
        }
        Log.Warning("No audio device could be opened; the game plays silently.");
        return null;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (clip.Samples.Length < clip.Channels) return 0;
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
        if (!Raylib.IsAudioStreamValid(stream)) return 0;
        var voice = new Voice(clip, stream, loop);
        Raylib.SetAudioStreamVolume(stream, Math.Clamp(volume, 0f, 1f));
        // Two buffers up front, so playback starts with no gap.
        Feed(voice);
        Feed(voice);
        Raylib.PlayAudioStream(stream);
        var id = nextVoice++;
        voices[id] = voice;
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopAudioStream(v.Stream);
        Raylib.UnloadAudioStream(v.Stream);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(volume, 0f, 1f));
    }

    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public void Update()
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            while (Raylib.IsAudioStreamProcessed(v.Stream))
            {
                if (v.Ended)
                {
                    // Every real sample has been queued and one silent buffer behind it has played out.
                    if (++v.SilentBuffers >= 2)
                    {
                        finished.Add(id);
                        break;
                    }
                }
                Feed(v);
            }
        }
        foreach (var id in finished) Stop(id);
    }

    private unsafe void Feed(Voice v)
    {
        var channels = v.Clip.Channels;
        var samples = v.Clip.Samples;
        var want = ChunkFrames * channels;
        var written = 0;
        while (written < want)
        {
            if (v.Position >= samples.Length)
            {
                if (!v.Loop)
                {
                    v.Ended = true;
                    break;
                }
                v.Position = 0;
            }
            var n = Math.Min(want - written, samples.Length - v.Position);
            Array.Copy(samples, v.Position, chunk, written, n);
            v.Position += n;
            written += n;
        }
        Array.Clear(chunk, written, want - written);
        fixed (float* data = chunk) Raylib.UpdateAudioStream(v.Stream, data, ChunkFrames);
    }

    public void Dispose()
    {
        foreach (var id in voices.Keys.ToArray()) Stop(id);
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(AudioClip clip, AudioStream stream, bool loop)
    {
        public AudioClip Clip { get; } = clip;

        public AudioStream Stream { get; } = stream;

        public bool Loop { get; set; } = loop;

        public int Position { get; set; }

        public bool Ended { get; set; }

        public int SilentBuffers { get; set; }
    }
}
