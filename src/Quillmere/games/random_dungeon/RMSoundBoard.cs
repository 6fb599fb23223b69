using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// The dungeon's sounds: plays the music on start and the effects other components ask for (shots,
/// hits, hurts, the key, doorways) over one another. The newest live board is <see cref="Current"/>;
/// calls come from per-frame and physics-step code on the main thread.
/// </summary>
public sealed class RMSoundBoard : Component
{
    public AudioSource? effects;
    public AudioSource? music;
    public AudioClip? shot;
    public AudioClip? hit;
    public AudioClip? hurt;
    public AudioClip? pickup;
    public AudioClip? door;

    public static RMSoundBoard? Current { get; private set; }

    /// <summary>The last effect asked for.</summary>
    public AudioClip? LastPlayed { get; private set; }

    protected internal override void OnCreated() => Current = this;

    protected internal override void OnStarted()
    {
        if (music is { Clip: not null } m)
        {
            m.Loop = true;
            m.Play();
        }
    }

    protected internal override void OnDestroyed()
    {
        if (Current == this) Current = null;
    }

    public void PlayShot() => Play(shot, 0.5f);

    public void PlayHit() => Play(hit, 0.9f);

    public void PlayHurt() => Play(hurt, 1f);

    public void PlayPickup() => Play(pickup, 1f);

    public void PlayDoor() => Play(door, 0.6f);

    private void Play(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        LastPlayed = clip;
        effects?.PlayOneShot(clip, volume);
    }
}
