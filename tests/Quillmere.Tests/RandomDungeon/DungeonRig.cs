using System.Numerics;

using Quillmere.Games.RandomDungeon;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.UI;
using Quillmere.Scenes;

namespace Quillmere.Tests.RandomDungeon;

/// <summary>
/// The real "RandomMaze" scene on an engine, driven only through input: keys held and released and
/// pointer taps on the screen's buttons, delivered by the engine's input poll.
/// </summary>
internal sealed class DungeonRig : IDisposable, IInputSource
{
    public const float Dt = 1f / 60f;

    private readonly List<Action<IInputSink>> pending = new();
    private readonly bool ownsEngine;

    /// <summary>A fresh engine with only the dungeon scene, loaded and one frame run.</summary>
    public DungeonRig(int? seed = null)
    {
        if (seed is { } s) GameRandom.Seed(s);
        Engine = new Engine();
        ownsEngine = true;
        Engine.Input.AddSource(this);
        Engine.Scenes.Register(SceneNames.RandomDungeon, RandomDungeonScene.Build);
        Engine.Scenes.LoadNow(SceneNames.RandomDungeon);
        Engine.StepFrames(1, Dt);
    }

    /// <summary>Drives an engine someone else owns (the host fixture), where the dungeon is already loaded or about to be.</summary>
    public DungeonRig(Engine engine)
    {
        Engine = engine;
        Engine.Input.AddSource(this);
    }

    public Engine Engine { get; }

    public RMRoomTemplates Templates => Engine.FindWithTag("Rooms")!.GetComponent<RMRoomTemplates>()!;

    public RMCanvasManager Screens => Engine.FindWithTag("GameController")!.GetComponent<RMCanvasManager>()!;

    public RMPlayerController? Player => Engine.FindWithTag("Player")?.GetComponent<RMPlayerController>();

    public void Poll(IInputSink sink, InputClock clock)
    {
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var e in batch) e(sink);
    }

    public void Frames(int n) => Engine.StepFrames(n, Dt);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt));

    public void Hold(KeyCode key) => pending.Add(s => s.KeyDown(key));

    public void Release(KeyCode key) => pending.Add(s => s.KeyUp(key));

    /// <summary>
    /// Presses and releases the visible button named <paramref name="name"/> over two frames: with the
    /// mouse (moved onto it first), or with a <paramref name="finger"/>, which lands on it without hovering.
    /// </summary>
    public void Tap(string name, bool finger = false)
    {
        var button = Engine.FindComponents<Button>().FirstOrDefault(b => b.Name == name && b.Visible)
            ?? throw new InvalidOperationException($"no visible button \"{name}\"");
        var r = button.ScreenRect;
        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (!finger)
        {
            pending.Add(s => s.PointerMove(at.X, at.Y));
            Frames(1);
        }
        pending.Add(s => s.PointerDown(at.X, at.Y));
        Frames(1);
        pending.Add(s => s.PointerUp(at.X, at.Y));
        Frames(1);
    }

    /// <summary>A finger on an empty part of the screen (the left edge): the game sees the player uses touch.</summary>
    public void TouchScreen()
    {
        pending.Add(s =>
        {
            s.PointerDown(12, Engine.ScreenHeight / 2f);
            s.PointerUp(12, Engine.ScreenHeight / 2f);
        });
        Frames(1);
    }

    /// <summary>Character choice, difficulty (which starts generation) and both instruction pages, by pointer.</summary>
    public void StartGame(string difficulty, bool girl = false)
    {
        if (girl) Tap("Switch Hero");
        Tap("Next");
        Tap(difficulty);
        Tap("Next");
        Tap("Start");
    }

    public void Dispose()
    {
        Engine.Input.RemoveSource(this);
        if (ownsEngine) Engine.Dispose();
    }
}
