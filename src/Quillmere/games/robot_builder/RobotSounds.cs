using Quillmere.Platform.Audio;

namespace Quillmere.Games.RobotBuilder;

/// <summary>
/// The workshop's sounds, synthesised once per process: the clank of a part joining, the fanfare of a
/// robot coming alive, a button tick and a jaunty music-box tune to build by. Any thread.
/// </summary>
public static class RobotSounds
{
    private static readonly Lazy<AudioClip> JoinClip = new(() => Synth.Bell(1318.5f, 0.45f, 0.45f, "robot_join"));
    private static readonly Lazy<AudioClip> FanfareClip = new(() => Synth.Jingle("C5:0.5 E5:0.5 G5:0.5 C6:1 G5:0.5 C6:2", 300f, Waveform.Square, 0.32f, "robot_fanfare"));
    private static readonly Lazy<AudioClip> TickClip = new(() => Synth.Beep(990f, 0.05f, "robot_tick"));
    private static readonly Lazy<AudioClip> MusicClip = new(() => Synth.LoopTune(
        "G4:0.5 C5:0.5 E5:0.5 G5:0.5 E5 C5 D5:0.5 F5:0.5 A5 G5:2 " +
        "E5:0.5 G5:0.5 C6 B5:0.5 A5:0.5 G5 F5:0.5 E5:0.5 D5 C5:2",
        "C3:2 G2:2 F2:2 C3:2 A2:2 F2:2 G2:2 C3:2", 112f, 0.2f, "robot_music_box"));

    public static AudioClip Join => JoinClip.Value;

    public static AudioClip Fanfare => FanfareClip.Value;

    public static AudioClip Tick => TickClip.Value;

    public static AudioClip Music => MusicClip.Value;
}
