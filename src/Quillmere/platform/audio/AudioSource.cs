using Quillmere.Platform.Core;

namespace Quillmere.Platform.Audio;

/// <summary>
/// Plays clips through the engine's <see cref="IAudioOutput"/> (found in <see cref="Engine.Services"/>
/// at each call; without one everything below behaves the same, silently). The main voice plays
/// <see cref="Clip"/>: <see cref="Play"/> restarts it, <see cref="Stop"/> ends it, and
/// <see cref="IsPlaying"/> and <see cref="Time"/> follow the engine's unscaled clock (what the player
/// hears does not pause with the time scale): a clip plays from the frame Play is called until its
/// length has passed, or until stopped when looping. <see cref="PlayOneShot"/> plays a clip once over
/// whatever plays, at this source's volume times its own, without touching the main voice. Stop,
/// disabling and destroying the source end the main voice and every one-shot. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<Voice> oneShots = new();
    private Voice? main;
    private float volume = 1f;
    private bool loop;

    public AudioClip? Clip { get; set; }

    /// <summary>Whether the main voice loops; a change while it plays applies to the playing voice too.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value) return;
            loop = value;
            if (main is not { } m || !IsPlaying) return;
            // Keep the voice's start, so a voice made looping after its clip ended is not revived.
            main = m with { Loop = value };
            if (m.Output == null) return;
            try
            {
                m.Output.SetLoop(m.Handle, value);
            }
            catch (Exception e)
            {
                Log.Error("{0}: audio output failed: {1}", this, e.Message);
            }
        }
    }

    /// <summary>0..1; applies at once to what plays.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
            if (main is { } m && IsPlaying) SetVoiceVolume(m, volume);
            foreach (var v in LiveOneShots()) SetVoiceVolume(v, volume * v.Scale);
        }
    }

    /// <summary>Plays <see cref="Clip"/> each time the source becomes enabled and active.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The main voice is playing.</summary>
    public bool IsPlaying => main is { } m && (m.Loop || Now - m.Start < m.Clip.Length);

    /// <summary>Seconds into the main voice's clip (wrapping when looping); 0 when not playing.</summary>
    public float Time
    {
        get
        {
            if (main is not { } m || !IsPlaying) return 0f;
            var t = (float)(Now - m.Start);
            return m.Loop && m.Clip.Length > 0 ? t % m.Clip.Length : t;
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying => LiveOneShots().Count();

    private double Now => Engine.Time.UnscaledElapsed;

    /// <summary>Starts <see cref="Clip"/> from its beginning, ending what the main voice played.</summary>
    public void Play()
    {
        StopMain();
        if (Clip == null)
        {
            Log.Warning("{0}: no clip to play", this);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning("{0}: cannot play while disabled", this);
            return;
        }
        main = Start(Clip, volume, Loop, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once over what plays, at <see cref="Volume"/> times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning("{0}: no clip to play", this);
            return;
        }
        if (!IsActiveAndEnabled) return;
        oneShots.RemoveAll(v => !Sounding(v));
        var scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        oneShots.Add(Start(clip, volume * scale, false, scale));
    }

    /// <summary>Ends the main voice and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in oneShots) StopVoice(v);
        oneShots.Clear();
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnStart && Clip != null) Play();
    }

    protected internal override void OnDisabled() => Stop();

    private Voice Start(AudioClip clip, float startVolume, bool loop, float scale)
    {
        var output = Engine.Services.Get<IAudioOutput>();
        var handle = -1;
        if (output != null)
        {
            try
            {
                handle = output.Play(clip, startVolume, loop);
            }
            catch (Exception e)
            {
                Log.Error("{0}: audio output failed: {1}", this, e.Message);
                output = null;
            }
        }
        return new Voice(clip, Now, loop, scale, output, handle);
    }

    private void StopMain()
    {
        if (main is { } m && IsPlaying) StopVoice(m);
        main = null;
    }

    private bool Sounding(Voice v) => v.Loop || Now - v.Start < v.Clip.Length;

    private IEnumerable<Voice> LiveOneShots() => oneShots.Where(Sounding);

    private void StopVoice(Voice v)
    {
        if (v.Output == null || !Sounding(v)) return;
        try
        {
            v.Output.Stop(v.Handle);
        }
        catch (Exception e)
        {
            Log.Error("{0}: audio output failed: {1}", this, e.Message);
        }
    }

    private void SetVoiceVolume(Voice v, float value)
    {
        if (v.Output == null) return;
        try
        {
            v.Output.SetVolume(v.Handle, value);
        }
        catch (Exception e)
        {
            Log.Error("{0}: audio output failed: {1}", this, e.Message);
        }
    }

    private sealed record Voice(AudioClip Clip, double Start, bool Loop, float Scale, IAudioOutput? Output, int Handle);
}
