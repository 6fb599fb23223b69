namespace Quillmere.Platform.Audio;

/// <summary>
/// A device that makes sound. The engine works without one (silently); the window backend supplies
/// the real one. All calls on the main thread; <see cref="Update"/> once a frame keeps streams fed.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice playing <paramref name="clip"/>; returns its handle.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Makes a playing voice loop or end at its clip's end; outputs that cannot leave it as it is.</summary>
    void SetLoop(int voice, bool loop)
    {
    }

    void Update();
}
