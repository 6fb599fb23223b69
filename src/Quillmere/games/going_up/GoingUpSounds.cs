using Quillmere.Platform.Audio;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// The climb's sounds, synthesised once per process: the springy bounce, the chime of a year gate,
/// the fanfare of the win and a bright looping march for the music. Any thread.
/// </summary>
public static class GoingUpSounds
{
    private static readonly Lazy<AudioClip> BounceClip = new(() => Synth.Sweep(220f, 660f, 0.16f, Waveform.Triangle, new Envelope(0.004f, 0.05f, 0.6f, 0.06f), 0.45f, "going_up_bounce"));
    private static readonly Lazy<AudioClip> YearClip = new(() => Synth.Chime(880f, 1.1f, 0.35f, "going_up_year"));
    private static readonly Lazy<AudioClip> WinClip = new(() => Synth.Jingle("C5:0.5 E5:0.5 G5:0.5 C6:1 G5:0.5 C6:2", 300f, Waveform.Square, 0.28f, "going_up_win"));
    private static readonly Lazy<AudioClip> MusicClip = new(() => Synth.LoopTune(
        "C5 E5 G5 E5 F5 A5 G5:2 E5 G5 C6 G5 A5 F5 G5:2 " +
        "A5 G5 F5 E5 D5 F5 E5:2 C5 E5 G5 E5 D5 B4 C5:2",
        "C3:2 F3:2 C3:2 G2:2", 144f, 0.2f, "going_up_march"));

    public static AudioClip Bounce => BounceClip.Value;

    public static AudioClip Year => YearClip.Value;

    public static AudioClip Win => WinClip.Value;

    public static AudioClip Music => MusicClip.Value;
}
