using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;

namespace Quillmere.Games.EscapeRoom;

/// <summary>
/// The stone rooms' sounds: the music from the start, and the effects the doors, objects and panel
/// ask for, over one another. Main thread.
/// </summary>
public sealed class ER_SoundBoard : Component
{
    public AudioSource? effects;
    public AudioSource? music;

    /// <summary>The last effect played.</summary>
    public AudioClip? LastPlayed { get; private set; }

    protected internal override void OnStarted()
    {
        if (music is { Clip: not null } m)
        {
            m.Loop = true;
            m.Play();
        }
    }

    public void Play(AudioClip clip, float volume = 1f)
    {
        LastPlayed = clip;
        effects?.PlayOneShot(clip, volume);
    }
}
