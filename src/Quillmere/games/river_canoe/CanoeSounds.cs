using Quillmere.Platform.Audio;

namespace Quillmere.Games.RiverCanoe;

/// <summary>
/// The river's sounds, synthesised once per process: a gentle looping paddling song, the bump and
/// splash of a hit, the bell of a caught fish and the tune at the end of the river. Any thread.
/// </summary>
public static class CanoeSounds
{
    private static readonly Lazy<AudioClip> MusicClip = new(() => Synth.LoopTune(
        "G4 A4 B4 D5 B4:0.5 A4:0.5 G4 E4:2 G4 A4 B4 D5 E5 D5 B4:2 " +
        "C5 B4 A4 G4 A4:0.5 B4:0.5 A4 E4:2 G4 B4 A4:0.5 G4:0.5 E4 D4 G4:2",
        "G2:2 D3:2 E2:2 D3:2 C3:2 G2:2 C3:2 D3:2", 116f, 0.2f, "canoe_song"));

    private static readonly Lazy<AudioClip> HitClip = new(() => Synth.Hit(0.25f, "canoe_bump"));
    private static readonly Lazy<AudioClip> SplashClip = new(() => Synth.Splash(0.6f, "canoe_splash"));
    private static readonly Lazy<AudioClip> CatchClip = new(() => Synth.Chime(1318.5f, 0.7f, 0.4f, "canoe_catch"));
    private static readonly Lazy<AudioClip> EndClip = new(() => Synth.Jingle("G4:0.5 B4:0.5 D5:0.5 G5:1 E5:0.5 G5:2", 200f, Waveform.Triangle, 0.35f, "canoe_end"));

    public static AudioClip Music => MusicClip.Value;

    public static AudioClip Hit => HitClip.Value;

    public static AudioClip Splash => SplashClip.Value;

    public static AudioClip Catch => CatchClip.Value;

    public static AudioClip End => EndClip.Value;
}
