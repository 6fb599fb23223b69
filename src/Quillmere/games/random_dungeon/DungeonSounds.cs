using Quillmere.Platform.Audio;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// The dungeon's sounds, synthesised once per process: a shot, a hit, the hurt cry, the key pick-up,
/// the doorway whoosh and a looping minor-key march for the music. Any thread.
/// </summary>
public static class DungeonSounds
{
    private static readonly Lazy<AudioClip> ShotClip = new(() => Synth.Shot(0.16f, "dungeon_shot"));
    private static readonly Lazy<AudioClip> HitClip = new(() => Synth.Hit(0.2f, "dungeon_hit"));
    private static readonly Lazy<AudioClip> HurtClip = new(() => Synth.Sweep(520f, 140f, 0.35f, Waveform.Sawtooth, name: "dungeon_hurt"));
    private static readonly Lazy<AudioClip> PickupClip = new(() => Synth.Jingle("E5:0.5 G5:0.5 B5:0.5 E6:1.5", 360f, Waveform.Square, 0.3f, "dungeon_key"));
    private static readonly Lazy<AudioClip> DoorClip = new(() => Synth.Whoosh(0.45f, "dungeon_door"));
    private static readonly Lazy<AudioClip> MusicClip = new(() => Synth.LoopTune(
        "A4 C5 E5 D5 C5:0.5 B4:0.5 A4 E4 F4 A4 C5 B4 A4:0.5 G#4:0.5 A4:2 " +
        "E5 D5 C5 B4 C5:0.5 D5:0.5 E5 A4 F5 E5 D5 C5 B4:0.5 G#4:0.5 A4:2",
        "A2:2 E3:2 F2:2 E2:2", 132f, 0.22f, "dungeon_march"));

    public static AudioClip Shot => ShotClip.Value;

    public static AudioClip Hit => HitClip.Value;

    public static AudioClip Hurt => HurtClip.Value;

    public static AudioClip Pickup => PickupClip.Value;

    public static AudioClip Door => DoorClip.Value;

    public static AudioClip Music => MusicClip.Value;
}
