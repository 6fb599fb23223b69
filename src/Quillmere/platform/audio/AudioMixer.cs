namespace Quillmere.Platform.Audio;

/// <summary>
/// The player's volume settings: music (looping voices) and effects (the rest), each 0..1, and mute.
/// Held in the engine's services; <see cref="MixingAudioOutput"/> applies them to every voice, at once
/// when they change. Main thread only.
/// </summary>
public sealed class AudioMixer
{
    private float music = 1f;
    private float effects = 1f;
    private bool muted;

    public float MusicVolume
    {
        get => music;
        set => Set(ref music, value);
    }

    public float EffectsVolume
    {
        get => effects;
        set => Set(ref effects, value);
    }

    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value) return;
            muted = value;
            Changed?.Invoke();
        }
    }

    /// <summary>Raised after any setting changes.</summary>
    public event Action? Changed;

    /// <summary>What a voice's own volume is multiplied by.</summary>
    public float GainFor(bool music) => muted ? 0f : music ? this.music : effects;

    private void Set(ref float field, float value)
    {
        var clamped = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : field;
        if (clamped == field) return;
        field = clamped;
        Changed?.Invoke();
    }
}

/// <summary>
/// An audio output that plays through another one with the <see cref="AudioMixer"/>'s gains: looping
/// voices count as music, the others as effects. Main thread only, like the output it wraps.
/// </summary>
public sealed class MixingAudioOutput : IAudioOutput, IDisposable
{
    private readonly IAudioOutput device;
    private readonly AudioMixer mixer;
    // Live voices: their own volume, music or not, and when a voice that does not loop has ended.
    private readonly Dictionary<int, (float Volume, bool Music, long EndsAt)> voices = new();

    public MixingAudioOutput(IAudioOutput device, AudioMixer mixer)
    {
        this.device = device;
        this.mixer = mixer;
        mixer.Changed += Remix;
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var voice = device.Play(clip, volume * mixer.GainFor(loop), loop);
        if (voice >= 0) voices[voice] = (volume, loop, loop ? long.MaxValue : Environment.TickCount64 + (long)(clip.Length * 1000) + 500);
        return voice;
    }

    public void Stop(int voice)
    {
        voices.Remove(voice);
        device.Stop(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        var music = voices.TryGetValue(voice, out var v) && v.Music;
        if (voices.ContainsKey(voice)) voices[voice] = v with { Volume = volume };
        device.SetVolume(voice, volume * mixer.GainFor(music));
    }

    public void Update()
    {
        device.Update();
        if (voices.Count < 64) return;
        var now = Environment.TickCount64;
        foreach (var (voice, v) in voices)
            if (v.EndsAt < now) voices.Remove(voice);
    }

    public void Dispose()
    {
        mixer.Changed -= Remix;
        if (device is IDisposable d) d.Dispose();
    }

    private void Remix()
    {
        foreach (var (voice, v) in voices) device.SetVolume(voice, v.Volume * mixer.GainFor(v.Music));
    }
}
