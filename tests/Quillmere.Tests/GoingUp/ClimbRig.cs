using System.Numerics;

using Quillmere.Games.GoingUp;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Physics;
using Quillmere.Platform.UI;
using Quillmere.Scenes;

namespace Quillmere.Tests.TESTgoing_up;

/// <summary>
/// The real "Going_Up" scene on an engine, driven only through input: keys held and released and
/// pointer taps on the screen's controls, delivered by the engine's input poll. Every event is also
/// written down as an input script line, so a climb played here can be replayed in the window.
/// </summary>
internal sealed class ClimbRig : IDisposable, IInputSource
{
    public const float Dt = 1f / 60f;

    private readonly List<Action<IInputSink>> pending = new();
    private readonly HashSet<KeyCode> held = new();
    private readonly bool ownsEngine;

    /// <summary>A fresh engine with only the climb, loaded and one frame run; the difficulty is set first.</summary>
    public ClimbRig(int? seed = null, Going_Up_Platform_Generator.Difficulty difficulty = Going_Up_Platform_Generator.Difficulty.Easy)
    {
        if (seed is { } s) GameRandom.Seed(s);
        Going_Up_Platform_Generator.difficulty = difficulty;
        Engine = new Engine();
        ownsEngine = true;
        Engine.Input.AddSource(this);
        Engine.Scenes.Register(SceneNames.GoingUp, GoingUpScene.Build);
        Engine.Scenes.LoadNow(SceneNames.GoingUp);
        Frames(1);
    }

    /// <summary>Drives an engine someone else owns (the host fixture), where the climb is loaded.</summary>
    public ClimbRig(Engine engine)
    {
        Engine = engine;
        Engine.Input.AddSource(this);
    }

    public Engine Engine { get; }

    /// <summary>The input so far as script lines, frame numbers counted from this rig's first poll.</summary>
    public List<string> Script { get; } = new();

    private int polls;

    public Going_Up_Main_Menu Menu => Engine.FindComponent<Going_Up_Main_Menu>()!;

    public Going_Up_Game_Over Zone => Engine.FindComponent<Going_Up_Game_Over>()!;

    /// <summary>The active climber, if any.</summary>
    public SceneObject? Climber => Engine.FindWithTag("Player");

    public Rigidbody2D? Body => Climber?.GetComponent<Rigidbody2D>();

    /// <summary>An object of the scene by name, active or not.</summary>
    public SceneObject Named(string name) => Engine.Objects.First(o => o.Name == name);

    public void Poll(IInputSink sink, InputClock clock)
    {
        polls++;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var e in batch) e(sink);
    }

    public void Frames(int n) => Engine.StepFrames(n, Dt);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt));

    public void Hold(KeyCode key)
    {
        if (!held.Add(key)) return;
        Script.Add($"f{polls + 1} key down {key}");
        pending.Add(s => s.KeyDown(key));
    }

    public void Release(KeyCode key)
    {
        if (!held.Remove(key)) return;
        Script.Add($"f{polls + 1} key up {key}");
        pending.Add(s => s.KeyUp(key));
    }

    /// <summary>Taps the control named <paramref name="name"/> that a player can reach, then lets a frame pass.</summary>
    public void Tap(string name)
    {
        var ui = UiSystem.For(Engine);
        // The one a player can reach: not covered by another screen.
        var control = Engine.FindComponents<Selectable>().FirstOrDefault(b => b.Name == name && b.Visible && ui.ControlAt(Centre(b)) == b)
            ?? throw new InvalidOperationException($"no control \"{name}\" within reach");
        var at = Centre(control);
        // Down and up in one poll, as a touch tap arrives (and as the window replays it: a real
        // mouse's position would move a pointer held across frames).
        Script.Add($"f{polls + 1} tap {at.X} {at.Y}");
        pending.Add(s =>
        {
            s.PointerDown(at.X, at.Y);
            s.PointerUp(at.X, at.Y);
        });
        Frames(1);
        Frames(1);
    }

    /// <summary>Presses the pointer on the control named <paramref name="name"/> and keeps it down.</summary>
    public void PressOn(string name)
    {
        var control = Engine.FindComponents<Selectable>().First(b => b.Name == name && b.Visible);
        var at = Centre(control);
        Script.Add($"f{polls + 1} pointer down {at.X} {at.Y}");
        pending.Add(s => s.PointerDown(at.X, at.Y));
        Frames(1);
    }

    /// <summary>Lifts the pointer where it is.</summary>
    public void LiftPointer()
    {
        var at = Engine.Input.PointerPosition;
        Script.Add($"f{polls + 1} pointer up {at.X} {at.Y}");
        pending.Add(s => s.PointerUp(at.X, at.Y));
        Frames(1);
    }

    private static Vector2 Centre(UiElement e)
    {
        var r = e.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Press(KeyCode key)
    {
        Hold(key);
        Frames(1);
        Release(key);
        Frames(1);
    }

    /// <summary>From the instructions through the game menu into play, by pointer.</summary>
    public void StartClimb(string climber = "Mira")
    {
        Tap("Let's climb!");
        if (climber != "Mira") Tap(climber);
        Tap("Play");
    }

    public void Dispose()
    {
        Engine.Input.RemoveSource(this);
        if (ownsEngine) Engine.Dispose();
    }
}
