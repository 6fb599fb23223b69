using System.Numerics;

using Quillmere.Games.RiverCanoe;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Physics;
using Quillmere.Platform.UI;
using Quillmere.Scenes;
using Quillmere.Services;

using VantriGames;

namespace Quillmere.Tests.RiverCanoe;

/// <summary>
/// The real "ShipGame" scene on an engine, driven through the engine's input: keys held and released,
/// pointer presses on the screen's buttons. Frames are one physics step long unless told otherwise.
/// Resets the class-wide state the game keeps between visits.
/// </summary>
internal sealed class CanoeRig : IDisposable, IInputSource
{
    public const float Step = 0.02f;

    private readonly List<Action<IInputSink>> pending = new();
    private readonly bool ownsEngine;

    /// <summary>A fresh engine with only the canoe scene, loaded and its first frame run (the opening message is up).</summary>
    public CanoeRig()
    {
        ResetClassWide();
        Log.ConsoleEnabled = false;
        Logs = Log.Capture();
        Engine = new Engine();
        ownsEngine = true;
        Engine.Input.AddSource(this);
        Engine.Scenes.Register(SceneNames.ShipGame, RiverCanoeScene.Build);
        Engine.Scenes.LoadNow(SceneNames.ShipGame);
        Frames(1);
    }

    /// <summary>Drives an engine someone else owns (the host fixture), where the scene is loaded or about to be.</summary>
    public CanoeRig(Engine engine)
    {
        Engine = engine;
        Engine.Input.AddSource(this);
    }

    public Engine Engine { get; }

    public LogCapture? Logs { get; }

    public CanoeDodgingController Controller => CanoeDodgingController.Controller!;

    public CanoeHealthManager Health => CanoeHealthManager.Manager!;

    public SplinePath River => RiverCanoeScene.RiverPath;

    public List<Obstacle> Obstacles => Engine.FindComponents<Obstacle>();

    /// <summary>Every fish, caught ones (inactive) included.</summary>
    public List<Fish> AllFish => Engine.Find("Fish")!.GetComponentsInChildren<Fish>(includeInactive: true);

    /// <summary>The canoe's distance down the river.</summary>
    public float Along => River.LengthAt(Controller.currentSplineParam);

    /// <summary>The canoe's sideways place, world units right of the middle.</summary>
    public float Side => Controller.canoeTransform!.LocalPosition.X;

    public string MessageText => Message.singleton?.messageText?.Text ?? "";

    public static void ResetClassWide()
    {
        CanoeDodgingController.Freeze = true;
        CanoeDodgingController.inactiveFish.Clear();
        Obstacle.sunkObstacles.Clear();
        Difficulty.onChangeDifficultyLevel = null;
        DifficultyPanel.onCloseDifficultyPanel = null;
        Difficulty.currentLevel = Difficulty.Level.easy;
        PassArrowInput.ControllerInput = null;
    }

    public void Poll(IInputSink sink, InputClock clock)
    {
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var e in batch) e(sink);
    }

    public void Frames(int n, float dt = Step) => Engine.StepFrames(n, dt);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step));

    /// <summary>Runs frames until <paramref name="done"/> holds; false when <paramref name="seconds"/> of game time pass first.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        for (var t = 0f; t < seconds; t += Step)
        {
            if (done()) return true;
            Frames(1);
        }
        return done();
    }

    public void Hold(KeyCode key) => pending.Add(s => s.KeyDown(key));

    public void Release(KeyCode key) => pending.Add(s => s.KeyUp(key));

    /// <summary>Down in one frame, up in the next.</summary>
    public void Press(KeyCode key)
    {
        Hold(key);
        Frames(1);
        Release(key);
        Frames(1);
    }

    /// <summary>Pointer down on the visible element named <paramref name="name"/>; the pointer stays down.</summary>
    public void PointerDownOn(string name)
    {
        var at = Centre(name);
        pending.Add(s => s.PointerDown(at.X, at.Y));
        Frames(1);
    }

    public void PointerUpOn(string name)
    {
        var at = Centre(name);
        pending.Add(s => s.PointerUp(at.X, at.Y));
        Frames(1);
    }

    /// <summary>Presses and releases the visible element named <paramref name="name"/> with the pointer, over two frames.</summary>
    public void Tap(string name)
    {
        PointerDownOn(name);
        PointerUpOn(name);
    }

    /// <summary>OK on the opening message, the level's toggle and Start on the panel, all by pointer; ends with the run under way.</summary>
    public void StartRun(Difficulty.Level level)
    {
        Tap(ServicesKit.OkButtonName);
        Tap(LevelToggle(level));
        Tap(ServicesKit.CloseButtonName);
        Frames(1);
    }

    public static string LevelToggle(Difficulty.Level level) => level switch
    {
        Difficulty.Level.easy => "Easy Toggle",
        Difficulty.Level.medium => "Medium Toggle",
        _ => "Hard Toggle",
    };

    private Vector2 Centre(string name)
    {
        var element = Engine.FindComponents<UiElement>().FirstOrDefault(e => e.Name == name && e.Visible)
            ?? throw new InvalidOperationException($"no visible element \"{name}\"");
        var r = element.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void Dispose()
    {
        Engine.Input.RemoveSource(this);
        if (!ownsEngine) return;
        Engine.Dispose();
        Logs?.Dispose();
        ResetClassWide();
    }
}
