using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Scenes;

namespace Quillmere.Tests.TestSupport;

/// <summary>
/// A game's scene on an engine, driven only through input: what a rig sends (keys held and released,
/// pointer events) reaches the engine at its next input poll, as a device's would. A rig either makes a
/// fresh engine with just its scene, or drives one someone else owns (the host fixture).
/// </summary>
internal abstract class SceneRig : IDisposable, IInputSource
{
    public const float Dt = 1f / 60f;

    private readonly List<Action<IInputSink>> pending = new();
    private readonly bool ownsEngine;

    /// <summary>A fresh engine with only <paramref name="scene"/>, loaded and one frame run.</summary>
    protected SceneRig(string scene, Action<SceneContext> build)
    {
        Engine = new Engine();
        ownsEngine = true;
        Engine.Input.AddSource(this);
        Engine.Scenes.Register(scene, build);
        Engine.Scenes.LoadNow(scene);
        Engine.StepFrames(1, Dt);
    }

    /// <summary>Drives an engine someone else owns, where the scene is loaded or about to be.</summary>
    protected SceneRig(Engine engine)
    {
        Engine = engine;
        Engine.Input.AddSource(this);
    }

    public Engine Engine { get; }

    public void Poll(IInputSink sink, InputClock clock)
    {
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var e in batch) e(sink);
    }

    /// <summary>Sends an input event at the next poll.</summary>
    protected void Send(Action<IInputSink> input) => pending.Add(input);

    public void Frames(int n) => Engine.StepFrames(n, Dt);

    public void Hold(KeyCode key) => Send(s => s.KeyDown(key));

    public void Release(KeyCode key) => Send(s => s.KeyUp(key));

    public void Dispose()
    {
        Engine.Input.RemoveSource(this);
        if (ownsEngine) Engine.Dispose();
    }
}
