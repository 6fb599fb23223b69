using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.UI;

namespace Quillmere.Tests.UI;

/// <summary>An engine with one scene built by the test, and input queued frame by frame through the real input path.</summary>
internal sealed class UiHarness : IDisposable, IInputSource
{
    private readonly List<Action<IInputSink>> pending = new();

    public UiHarness(Action build, int width = 1280, int height = 720)
    {
        Engine = new Engine { ScreenWidth = width, ScreenHeight = height };
        Engine.Input.AddSource(this);
        Engine.Scenes.Register("UiTest", _ => build());
        Engine.Scenes.LoadNow("UiTest");
        Engine.StepFrames(1);
    }

    public Engine Engine { get; }

    public UiSystem Ui => UiSystem.For(Engine);

    /// <summary>Queues events for the next frame and runs it.</summary>
    public void Frame(Action<IInputSink>? events = null)
    {
        if (events != null) pending.Add(events);
        Engine.Step(1f / 60f);
    }

    public void Down(Vector2 p) => Frame(s => s.PointerDown(p.X, p.Y));

    public void Move(Vector2 p) => Frame(s => s.PointerMove(p.X, p.Y));

    public void Up(Vector2 p) => Frame(s => s.PointerUp(p.X, p.Y));

    public void Tap(Vector2 p) => Frame(s =>
    {
        s.PointerDown(p.X, p.Y);
        s.PointerUp(p.X, p.Y);
    });

    /// <summary>Presses keys in one frame and releases them in the next.</summary>
    public void Keys(params KeyCode[] keys)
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

    public static Vector2 CenterOf(UiElement e)
    {
        var r = e.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    void IInputSource.Poll(IInputSink sink, InputClock clock)
    {
        foreach (var a in pending) a(sink);
        pending.Clear();
    }

    public void Dispose() => Engine.Dispose();
}
