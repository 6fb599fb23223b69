using System.Numerics;

using Quillmere.Games.RandomDungeon;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.UI;
using Quillmere.Scenes;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.RandomDungeon;

/// <summary>
/// The real "RandomMaze" scene on an engine, driven only through input: keys held and released and
/// pointer taps on the screen's buttons, delivered by the engine's input poll.
/// </summary>
internal sealed class DungeonRig : SceneRig
{
    /// <summary>A fresh engine with only the dungeon scene, loaded and one frame run.</summary>
    public DungeonRig(int? seed = null)
        : base(SceneNames.RandomDungeon, Seeded(seed, RandomDungeonScene.Build))
    {
    }

    // The seed is set before the engine is made and the scene built.
    private static Action<SceneContext> Seeded(int? seed, Action<SceneContext> build)
    {
        if (seed is { } s) GameRandom.Seed(s);
        return build;
    }

    /// <summary>Drives an engine someone else owns (the host fixture), where the dungeon is already loaded or about to be.</summary>
    public DungeonRig(Engine engine)
        : base(engine)
    {
    }

    public RMRoomTemplates Templates => Engine.FindWithTag("Rooms")!.GetComponent<RMRoomTemplates>()!;

    public RMCanvasManager Screens => Engine.FindWithTag("GameController")!.GetComponent<RMCanvasManager>()!;

    public RMPlayerController? Player => Engine.FindWithTag("Player")?.GetComponent<RMPlayerController>();

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt));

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
            Send(s => s.PointerMove(at.X, at.Y));
            Frames(1);
        }
        Send(s => s.PointerDown(at.X, at.Y));
        Frames(1);
        Send(s => s.PointerUp(at.X, at.Y));
        Frames(1);
    }

    /// <summary>A finger on an empty part of the screen (the left edge): the game sees the player uses touch.</summary>
    public void TouchScreen()
    {
        Send(s =>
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
}
