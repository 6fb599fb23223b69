using Quillmere.Host;
using Quillmere.Platform.Audio;

namespace Quillmere.Scenes;

/// <summary>The catalogue of sounds the pages may ask for by name, synthesised once, on first use.</summary>
public static class PageSounds
{
    // Every load of the web view scene asks for it; clips are immutable, so one catalogue serves all.
    private static readonly Lazy<AudioClipsVantri> Shared = new(Build);

    public static AudioClipsVantri Catalogue() => Shared.Value;

    private static AudioClipsVantri Build() => new()
    {
        clips =
        {
            Synth.Whoosh(0.35f, name: "page_turn"),
            Synth.Beep(1320f, 0.06f, name: "click"),
            Synth.Jingle("C5:0.5 E5:0.5 G5:1", 300f, Waveform.Triangle, 0.35f, name: "correct"),
            Synth.Jingle("E3:0.5 C3:1", 260f, Waveform.Square, 0.25f, name: "wrong"),
            Synth.Bell(1174.7f, 0.9f, name: "hint"),
            Synth.Sweep(180f, 1600f, 0.9f, Waveform.Triangle, name: "time_warp"),
            Synth.Jingle("C5:0.5 E5:0.5 G5:0.5 C6:1.5", 280f, Waveform.Square, 0.3f, name: "level_up"),
            Synth.Jingle("G4:0.5 C5:0.5 E5:0.5 G5:1 E5:0.5 G5:2", 260f, Waveform.Square, 0.3f, name: "fanfare"),
            Synth.Sweep(220f, 140f, 0.8f, Waveform.Sawtooth, volume: 0.25f, name: "door_creak"),
        },
    };
}
