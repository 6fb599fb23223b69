using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.UI;
using Quillmere.Services;

using VantriGames;

namespace Quillmere.Tests.Services;

/// <summary>
/// An engine running one scene made by the test from the real scene kit, with input fed through the
/// engine's input path and the log captured. Resets the class-wide service state it touches.
/// </summary>
internal sealed class ServicesRig : IDisposable, IInputSource
{
    private readonly List<Action<IInputSink>> pending = new();

    public ServicesRig(Action<ServicesRig> build)
    {
        Difficulty.onChangeDifficultyLevel = null;
        DifficultyPanel.onCloseDifficultyPanel = null;
        Difficulty.currentLevel = Difficulty.Level.easy;
        Log.ConsoleEnabled = false;
        Logs = Log.Capture();
        Engine = new Engine();
        Engine.Input.AddSource(this);
        Engine.Scenes.Register("ServicesTest", _ => build(this));
        Engine.Scenes.LoadNow("ServicesTest");
        Frame();
        Logs.Clear();
    }

    public Engine Engine { get; }

    public LogCapture Logs { get; }

    public Canvas? Hud { get; set; }

    public bool HudShown => Hud is { Enabled: true };

    /// <summary>Builds the HUD, the difficulty panel and then the message box, the order the demo uses.</summary>
    public static void Standard(ServicesRig rig)
    {
        rig.Hud = ServicesKit.AddHud();
        ServicesKit.AddDifficultyPanel();
        ServicesKit.AddMessageBox();
    }

    /// <summary>Queues events for the next frame and runs it.</summary>
    public void Frame(Action<IInputSink>? events = null, float dt = 1f / 60f)
    {
        if (events != null) pending.Add(events);
        Engine.Step(dt);
    }

    /// <summary>Keys go down in one frame and up in the next.</summary>
    public void Press(params KeyCode[] keys)
    {
        Frame(s =>
        {
            foreach (var k in keys) s.KeyDown(k);
        });
        Frame(s =>
        {
            foreach (var k in keys) s.KeyUp(k);
        });
    }

    /// <summary>A pointer tap on the centre of the named object's element.</summary>
    public void Tap(string objectName)
    {
        var p = CenterOf(Element(objectName));
        Frame(s =>
        {
            s.PointerDown(p.X, p.Y);
            s.PointerUp(p.X, p.Y);
        });
    }

    public UiElement Element(string objectName) =>
        Engine.Objects.First(o => o.Name == objectName && o.ActiveInHierarchy).GetComponent<UiElement>()!;

    public Toggle ToggleFor(Difficulty.Level level) =>
        Engine.FindComponents<DifficultyToggle>().Single(t => t.level == level).GetComponent<Toggle>()!;

    public static Vector2 CenterOf(UiElement e)
    {
        var r = e.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public static string MessageText => Message.singleton!.messageText!.Text;

    void IInputSource.Poll(IInputSink sink, InputClock clock)
    {
        foreach (var a in pending) a(sink);
        pending.Clear();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Logs.Dispose();
        Difficulty.onChangeDifficultyLevel = null;
        DifficultyPanel.onCloseDifficultyPanel = null;
        HUD.HUDCanvas = null;
    }
}
