using Quillmere.Platform.Audio;

namespace Quillmere.Games.EscapeRoom;

/// <summary>
/// The stone rooms' sounds, synthesised once per process: a soft blip for each line, a chime for a
/// clue read, a rumble for a door that opens, a low grumble for one that stays shut, the grinding
/// slab, a fanfare for the way out and a slow, mysterious looping tune. Any thread.
/// </summary>
public static class EscapeSounds
{
    private static readonly Lazy<AudioClip> LineClip = new(() => Synth.Tone(660f, 0.07f, Waveform.Triangle, new Envelope(0.004f, 0.03f, 0.4f, 0.03f), 0.25f, "escape_line"));
    private static readonly Lazy<AudioClip> ClueClip = new(() => Synth.Chime(880f, 1.1f, 0.35f, "escape_clue"));
    private static readonly Lazy<AudioClip> OpenClip = new(() => Synth.Sweep(70f, 140f, 0.9f, Waveform.Sawtooth, new Envelope(0.05f, 0.2f, 0.7f, 0.4f), 0.3f, "escape_open"));
    private static readonly Lazy<AudioClip> DenyClip = new(() => Synth.Jingle("D3:0.5 A2:1", 200f, Waveform.Triangle, 0.35f, "escape_deny"));
    private static readonly Lazy<AudioClip> SlideClip = new(() => Synth.Whoosh(0.6f, "escape_slide"));
    private static readonly Lazy<AudioClip> WinClip = new(() => Synth.Jingle("C5:0.5 E5:0.5 G5:0.5 C6:1.5", 300f, Waveform.Square, 0.3f, "escape_win"));
    private static readonly Lazy<AudioClip> MusicClip = new(() => Synth.LoopTune(
        "D4:1 F4:1 A4:2 G4:1 F4:1 E4:2 D4:1 E4:1 F4:1 A4:1 G4:4 " +
        "A4:1 C5:1 D5:2 C5:1 A4:1 G4:2 F4:1 E4:1 D4:1 C4:1 D4:4",
        "D2:4 A2:4 F2:4 G2:4 D2:4 C2:4 A2:4 D2:4", 84f, 0.18f, "escape_tune"));

    public static AudioClip Line => LineClip.Value;

    public static AudioClip Clue => ClueClip.Value;

    public static AudioClip Open => OpenClip.Value;

    public static AudioClip Deny => DenyClip.Value;

    public static AudioClip Slide => SlideClip.Value;

    public static AudioClip Win => WinClip.Value;

    public static AudioClip Music => MusicClip.Value;
}
